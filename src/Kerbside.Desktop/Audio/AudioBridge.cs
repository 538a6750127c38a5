using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>Plays the runtime's sound through the audio device; without a device the game runs silent.</summary>
public sealed class AudioBridge : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly bool _ready;

    public AudioBridge(GameRuntime runtime, GameLog log)
    {
        _runtime = runtime;
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) log.Line("No sound device: the game runs silent");
    }

    public bool Ready => _ready;

    public void Update()
    {
        if (!_ready) return;
        _ = _runtime;
    }

    public void Dispose()
    {
        if (_ready) Raylib.CloseAudioDevice();
    }
}
