namespace Engine;

/// <summary>
/// The sound output of one engine host: the device voices play on (a silent <see cref="RecordingAudioDevice"/>
/// unless the desktop puts a real one in), updated once per frame. Main thread only.
/// </summary>
public sealed class AudioSystem
{
    private IAudioDevice device = new RecordingAudioDevice();

    /// <summary>The device voices play on; replacing it shuts the old one down.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, device))
            {
                return;
            }

            Guard(device.Shutdown);
            device = value;
        }
    }

    /// <summary>The device as the recording device, or null when a real output is in place.</summary>
    public RecordingAudioDevice? Recording => device as RecordingAudioDevice;

    internal void Update(float realSeconds)
    {
        try
        {
            device.Update(realSeconds);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    internal void Shutdown() => Guard(device.Shutdown);

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
