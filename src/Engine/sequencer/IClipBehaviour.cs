namespace Engine;

/// <summary>
/// The callbacks a clip's behaviour receives from the player that built it, on the main thread:
/// <see cref="OnGraphStart"/> for every clip when the sequence is built and starts, <see cref="OnBehaviourPlay"/>
/// when the playhead enters the clip (or the player resumes inside it), <see cref="ProcessFrame"/> every frame
/// inside it, <see cref="OnBehaviourPause"/> when the playhead leaves it or the player pauses or stops inside it,
/// and <see cref="OnGraphStop"/> for every clip when the sequence stops.
/// </summary>
public interface IClipBehaviour
{
    void OnGraphStart();

    void OnGraphStop();

    void OnBehaviourPlay(ClipFrameInfo info);

    void OnBehaviourPause(ClipFrameInfo info);

    void ProcessFrame(ClipFrameInfo info);
}
