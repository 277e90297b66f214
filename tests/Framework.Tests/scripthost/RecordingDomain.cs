using Engine.Interpreter;

namespace Framework.Tests.ScriptHost;

/// <summary>
/// A domain that records what is registered into it after it is made, in order, with how many log lines the
/// engine had written by then.
/// </summary>
internal sealed class RecordingDomain
{
    private readonly Func<int> logLines;
    private bool recording;

    public RecordingDomain(Func<int> logLines)
    {
        this.logLines = logLines;
        Domain = new ScriptDomain(new ScriptDomainOptions { Registered = Record });
        recording = true;
    }

    public ScriptDomain Domain { get; }

    public List<(RegistrationKind Kind, object Subject, int LogLines)> Entries { get; } = new();

    public IEnumerable<object> Of(RegistrationKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Subject);

    private void Record(RegistrationKind kind, object subject)
    {
        if (recording) Entries.Add((kind, subject, logLines()));
    }
}
