namespace Engine.Interpreter;

/// <summary>Where an interpreted run stands: its next instruction and its evaluation stack pointer.</summary>
internal struct LoopPosition
{
    public int Ip;
    public int Sp;
}
