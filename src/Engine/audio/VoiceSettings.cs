namespace Engine;

/// <summary>How an audio device starts a voice: looping, pitch (speed factor; 0 holds it), volume, and the mixer group it is routed to (null for none).</summary>
public readonly record struct VoiceSettings(bool Loop, float Pitch, float Volume, AudioMixerGroup? Group);
