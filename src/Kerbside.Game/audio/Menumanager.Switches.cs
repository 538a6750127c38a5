using Kerbside.Game.Common;

namespace Kerbside.Game.FrontEnd;

/// <summary>The player's sound and music switches on the settings panel.</summary>
public partial class Menumanager
{
    /// <summary>Sound switch: off silences everything through the listener volume; on brings it back.</summary>
    public void switchSoundStatus()
    {
        Click();
        if (Store.GetInt(PrefKeys.Sound) != ON)
        {
            // Music stays off under an "off" music switch.
            if (Store.GetInt(PrefKeys.Music) == ON) musicSource.Enabled = true;
            Listener.Volume = 1f;
            Store.SetInt(PrefKeys.Sound, ON);
            soundOnOff[1].SetActive(false);
            soundOnOff[0].SetActive(true);
        }
        else
        {
            Listener.Volume = 0f;
            Store.SetInt(PrefKeys.Sound, OFF);
            soundOnOff[1].SetActive(true);
            soundOnOff[0].SetActive(false);
        }
    }

    /// <summary>Music switch: starts or stops the menu music; never changes the listener volume.</summary>
    public void switchMusicStatus()
    {
        Click();
        if (Store.GetInt(PrefKeys.Music) != ON)
        {
            Store.SetInt(PrefKeys.Music, ON);
            musicOnOff[1].SetActive(false);
            musicOnOff[0].SetActive(true);
            musicSource.Enabled = true;
        }
        else
        {
            Store.SetInt(PrefKeys.Music, OFF);
            musicOnOff[1].SetActive(true);
            musicOnOff[0].SetActive(false);
            musicSource.Enabled = false;
        }
    }
}
