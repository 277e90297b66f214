using System.Collections;

namespace Engine;

/// <summary>
/// A routine running on a component: an <see cref="IEnumerator"/> advanced by the frame loop. What it yields
/// tells when it resumes: null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitFrameEnd"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/> or an
/// <see cref="IEnumerator"/> (started nested, resumes when it ends) or any <see cref="IAwaitable"/>.
/// Anything else counts as the next frame. A step that throws is logged and ends the routine.
/// </summary>
public sealed class Routine : IAwaitable
{
    private readonly IEnumerator body;
    private WaitKind wait;
    private double waitUntilTime;
    private int resumeFrame;
    private Func<bool>? predicate;
    private IAwaitable? awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        FrameEnd,
        Predicate,
        Awaitable,
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has ended, was stopped, or its component went.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it is never advanced again.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        RoutineScheduler.Remove(this);
    }

    /// <summary>Runs one step and records the wait it asks for. Returns false when the routine ended.</summary>
    internal bool Step()
    {
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            more = false;
        }

        if (IsDone)
        {
            return false;
        }

        if (!more)
        {
            IsDone = true;
            return false;
        }

        SetWait(body.Current);
        return true;
    }

    /// <summary>True when the wait is over in the frame phase given.</summary>
    internal bool Ready(bool frameEnd)
    {
        switch (wait)
        {
            case WaitKind.FrameEnd:
                return frameEnd;
            case WaitKind.NextFrame:
                return !frameEnd && GameTime.FrameCount >= resumeFrame;
            case WaitKind.ScaledTime:
                return !frameEnd && GameTime.FrameCount >= resumeFrame && GameTime.TimeAsDouble >= waitUntilTime;
            case WaitKind.RealTime:
                return !frameEnd && GameTime.FrameCount >= resumeFrame && GameTime.RealTimeAsDouble >= waitUntilTime;
            case WaitKind.Predicate:
                if (frameEnd || GameTime.FrameCount < resumeFrame)
                {
                    return false;
                }

                try
                {
                    return predicate!();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    return true;
                }

            case WaitKind.Awaitable:
                return !frameEnd && awaited!.IsDone;
            default:
                return false;
        }
    }

    private void SetWait(object? current)
    {
        resumeFrame = GameTime.FrameCount + 1;
        predicate = null;
        awaited = null;
        switch (current)
        {
            case null:
                wait = WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                wait = WaitKind.ScaledTime;
                waitUntilTime = GameTime.TimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds r:
                wait = WaitKind.RealTime;
                waitUntilTime = GameTime.RealTimeAsDouble + r.Seconds;
                break;
            case WaitFrameEnd:
                wait = WaitKind.FrameEnd;
                break;
            case WaitUntil u:
                wait = WaitKind.Predicate;
                predicate = u.Predicate;
                resumeFrame = GameTime.FrameCount;
                break;
            case IEnumerator nested:
                wait = WaitKind.Awaitable;
                awaited = RoutineScheduler.Start(Owner, nested);
                break;
            case IAwaitable a:
                wait = WaitKind.Awaitable;
                awaited = a;
                break;
            default:
                wait = WaitKind.NextFrame;
                break;
        }
    }
}
