namespace Engine.Interpreter;

/// <summary>A call stopped because it used up its step budget, its allocation cap or its call depth.</summary>
public sealed class ScriptBudgetException : Exception
{
    /// <summary>Makes the error with its message.</summary>
    public ScriptBudgetException(string message) : base(message)
    {
    }
}
