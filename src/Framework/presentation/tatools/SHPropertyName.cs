namespace TATools;

/// <summary>The actor shader that takes hemispheric lighting colours, and its property names.</summary>
public static class SHPropertyName
{
    public const string TargetShader = "R5T/Actor/PBR-Mask-Normal-SH";
    public const string SkyColor = "_SkyColor";
    public const string EquatorColor = "_EquatorColor";
    public const string GroundColor = "_GroundColor";
    public const string Sky_Range = "_Sky_Range";
    public const string Equator_Range = "_Equator_Range";
    public const string Gorund_Range = "_Gorund_Range";
}
