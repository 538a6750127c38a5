using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Camera;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Level;

// One level from the scene's start to its outcome: the start steps, the countdown, the request flags and the
// failure and completion steps.
public partial class G_manager
{
    /// <summary>
    /// The countdown stopped for good because the level was completed: a completed level can no longer run out
    /// of time behind its completion panel.
    /// </summary>
    internal bool countdownStopped;

    /// <summary>
    /// The level has ended, completed or failed: its result panel is on its way or shown, and nothing pauses it
    /// any more (a restart or a trip to the menu from a pause in between would lose a completion).
    /// </summary>
    public bool Ended => countdownStopped || islevel_failed;

    /// <summary>The bus is being frozen by the stop routine after a completion.</summary>
    internal Routine? stopRoutine;

    /// <summary>Why the level could not start (shown on the error panel), or null.</summary>
    public string? StartError { get; private set; }

    protected override void OnStart()
    {
        try
        {
            StartTheLevel();
        }
        catch (Exception e) when (!Runtime.ThrowComponentErrors)
        {
            // A scene or a store the level cannot start from (a missing template, a bad value): the player is told
            // and led back to the menu instead of being left in a level that can never end. Under --strict the
            // error ends the run instead.
            StartError = $"{e.GetType().Name}: {e.Message}";
            Log.Line($"Error in {nameof(G_manager)} on '{Object.Name}': the level cannot start: {e}");
            Time.Scale = 1f;
            hud.objectives.SetActive(false);
            hud.controlSelection.SetActive(false);
            hud.gamePlay.SetActive(false);
            hud.levelErrorText.Text = $"Something in this level is broken ({StartError}). Your progress is kept.";
            hud.levelerror_panel.SetActive(true);
        }
    }

    private void StartTheLevel()
    {
        isadshow = true;
        AdManager.instance!.Main_Hide_Banner();
        isTimeFinish = true;
        isCompleteOnce = true;
        isAnimation = false;
        iscallonce = true;
        Store.SetInt(PrefKeys.Score, 0);
        ShowCash();

        InstantiatePoint = FindWithTag(Tags.Inst_point);
        int bus = Store.GetInt(PrefKeys.SelectedVehicle);
        car = Spawn(cars[bus], InstantiatePoint!.Position, InstantiatePoint.Rotation);

        drive_cam.Get<BusCamera>()!.Enabled = true;
        gearbtn.Get<GearButton>()!.Enabled = true;
        miniMap.Object.Get<followCar>()!.Enabled = true;

        ApplySteeringFlags();

        int sound = Store.GetInt(PrefKeys.Sound);
        var audio = AudioSystem.Of(Runtime);
        if (sound == 1) audio.Paused = true;
        else if (sound == 0) audio.Paused = false;

        ApplyLevelTable();

        Every(nameof(TimeCalculation), 0f, 1f, TimeCalculation);
        isPlaying = false;
        Every(nameof(PlayRadioMessage), 10f, 20f, PlayRadioMessage);
        Time.Scale = 0.00001f;
    }

    /// <summary>Countdown and briefing from the row of the first active level object.</summary>
    internal void ApplyLevelTable()
    {
        for (int i = 0; i < levels.Length && i < LevelTable.Length; i++)
        {
            if (!levels[i].ActiveInHierarchy) continue;
            set_time = LevelTable[i].time;
            if (LevelTable[i].intro is string text) introText.Text = text;
            return;
        }
    }

    /// <summary>The cash box of the driving screen shows the player's cash: what the store holds when the level
    /// starts, and the balance with the reward once a completion has paid it.</summary>
    private void ShowCash() => coins = Store.GetInt(PrefKeys.Cash);

    private int _coinsShown;
    private string? _coinsText;

    protected override void OnFrame()
    {
        // Formatted again only when the count changes (or something else wrote the text).
        if (coins != _coinsShown || !ReferenceEquals(d_coins.Text, _coinsText))
        {
            _coinsShown = coins;
            _coinsText = d_coins.Text = coins.ToString(CultureInfo.InvariantCulture);
        }

        if (set_time <= 0 && !isComplete && isPlaying && isTimeFinish && !countdownStopped)
        {
            Log.Line("TimeFinished");
            SayWhyFailed(FailedTimeUp);
            LevelFailed();
            isTimeFinish = false;
        }
        if (isComplete && isCompleteOnce)
        {
            Levelcomplete();
            Log.Line("LevelComplete");
            isCompleteOnce = false;
        }
        if (isLevelFailed && isPlaying) LevelFailed();
    }

    /// <summary>Every second of game time: shows the time left, then counts one second down.</summary>
    public void TimeCalculation()
    {
        if (!isPlaying || countdownStopped) return;
        int t = (int)set_time;
        minutes = t / 60;
        seconds = t % 60;
        timer.Text = string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}");
        set_time -= 1;
    }

    public const string FailedTimeUp = "Time is up", FailedInWater = "The bus went into the water", FailedOutOfFuel = "Out of fuel";

    /// <summary>Puts why the level failed on the failure panel. The first reason stays: a countdown that runs
    /// out behind a bus already in the water does not change what the player is told.</summary>
    public void SayWhyFailed(string reason)
    {
        if (hud.levelFailReason.Text.Length == 0) hud.levelFailReason.Text = reason;
    }

    public void LevelFailed()
    {
        drive_cam.Get<BusCamera>()!.Enabled = false;
        isLevelFailed = false;
        islevel_failed = true;
        After(nameof(destroyvehicle), 1f, destroyvehicle);
    }

    public void destroyvehicle()
    {
        if (isadshow)
        {
            AdManager.instance!.Interstitial_Video_First();
            AdManager.instance.Main_Show_Banner();
            isadshow = false;
        }
        levelFailSound.SetActive(true);
        levelfailed_panel.SetActive(true);
        FreezeCar();
        gamePlay.SetActive(false);
        After(nameof(StopSound), 3f, StopSound);
    }

    public void StopSound() => ApplySilenceVolume();

    public void Levelcomplete()
    {
        if (islevel_failed) return;
        countdownStopped = true;
        drive_cam.Get<BusCamera>()!.Enabled = false;
        stopRoutine = StartRoutine(stopcar());
        After(nameof(levelcompleted), 3f, levelcompleted);
    }

    /// <summary>The stop routine: 0.6 s after a completion the bus is frozen where it stands.</summary>
    public IEnumerator stopcar()
    {
        yield return Wait.ForSeconds(0.6f);
        FreezeCar();
    }

    public void levelcompleted()
    {
        if (!iscallonce) return;
        if (isadshow)
        {
            AdManager.instance!.Main_Show_Banner();
            AdManager.instance.Interstitial_Video_First();
            isadshow = false;
        }
        L_unlock();
        Store.SetInt(PrefKeys.Cash, PrefKeys.AddCash(Store.GetInt(PrefKeys.Cash), 500));
        ShowCash();
        levelCompleteSound.SetActive(true);
        levelcomplete_panel.SetActive(true);
        gamePlay.SetActive(false);
        levelCount++;
        if (levelCount % 2 == 0 && Store.GetInt(PrefKeys.ratenow) != 1)
        {
            Log.Line(levelCount.ToString(CultureInfo.InvariantCulture));
            After(nameof(rateus), 0.5f, rateus);
            levelcomplete_panel.SetActive(false);
        }
        isComplete = false;
        iscallonce = false;
    }

    /// <summary>Records the first completion of the level being played and opens the next one.</summary>
    public void L_unlock()
    {
        for (int n = 1; n <= PrefKeys.LevelCount; n++)
        {
            if (Store.GetInt(PrefKeys.LevelLoad) != n) continue;
            if (n == 1) Log.Line("level1");
            var key = PrefKeys.FirstCompletionOf(n);
            if (Store.HasKey(key)) continue;
            Store.SetInt(key, 1);
            Store.SetInt(PrefKeys.LockLevel, n);
        }
    }

    public void PlayRadioMessage() => radioMessage[Random.Range(0, 6)].Play();

    // ---------------------------------------------------------------- helpers shared with the button operations

    /// <summary>The silence volume rule: listener volume 0, or 1 when the sound and music switches are both off.</summary>
    internal void ApplySilenceVolume() => AudioSystem.Of(Runtime).Volume = VolumeRules.SilenceVolume(Store);

    /// <summary>The play volume rule: listener volume 1, or 0 when the sound and music switches are both off.</summary>
    internal void ApplyPlayVolume() => AudioSystem.Of(Runtime).Volume = VolumeRules.PlayVolume(Store);

    /// <summary>The click of the level's buttons.</summary>
    internal void Click() => BtnSound.Play();

    /// <summary>Freezes every position and rotation axis of the player bus's rigid body.</summary>
    internal void FreezeCar()
    {
        if (car != null) BusController.FreezeAll(car);
    }
}
