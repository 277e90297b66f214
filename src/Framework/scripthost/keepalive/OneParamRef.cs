using Base;

/// <summary>Keeps OneParam over its kinds for the game assembly; nothing calls it.</summary>
public sealed class OneParamRef
{
    public void refFunc() => ParamKinds.Touch(typeof(OneParam<>), ParamKinds.All, 1);
}
