using System.Runtime.CompilerServices;

/// <summary>A state machine that serves only as a type argument of the kept async builders.</summary>
public sealed class MyStateMachine : IAsyncStateMachine
{
    public void MoveNext() => throw new NotImplementedException();

    public void SetStateMachine(IAsyncStateMachine stateMachine) => throw new NotImplementedException();
}
