using Base;

/// <summary>Keeps FourParam over its kinds for the game assembly; nothing calls it.</summary>
public sealed class FourParamRef
{
    public void refFunc() => ParamKinds.Touch(typeof(FourParam<,,,>), ParamKinds.Four, 4);
}
