/// <summary>Stands for every enumeration with a 32-bit integer base in the keep-alive tables.</summary>
public enum IntEnum
{
    A = 0,
    B = 1,
}
