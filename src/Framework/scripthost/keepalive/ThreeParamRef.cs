using Base;

/// <summary>Keeps ThreeParam over its kinds for the game assembly; nothing calls it.</summary>
public sealed class ThreeParamRef
{
    public void refFunc() => ParamKinds.Touch(typeof(ThreeParam<,,>), ParamKinds.All, 3);
}
