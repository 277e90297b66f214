namespace Engine.Interpreter;

/// <summary>One decoded instruction. <see cref="A"/> holds a slot, a target index or a count; <see cref="O"/> a resolved operand.</summary>
internal struct Instruction
{
    public Op Op;
    public byte K;
    public int A;
    public int B;
    public long L;
    public object? O;
}
