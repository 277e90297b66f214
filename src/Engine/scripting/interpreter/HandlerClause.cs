namespace Engine.Interpreter;

/// <summary>An exception-handling clause, with its ranges as instruction indices (ends exclusive).</summary>
internal sealed class HandlerClause
{
    public ClauseKind Kind;
    public int TryStart;
    public int TryEnd;
    public int HandlerStart;
    public int HandlerEnd;
    public int FilterStart;
    public DomainType? CatchType;

    public bool TryCovers(int index) => index >= TryStart && index < TryEnd;

    public bool HandlerCovers(int index) => index >= (Kind == ClauseKind.Filter ? FilterStart : HandlerStart) && index < HandlerEnd;
}
