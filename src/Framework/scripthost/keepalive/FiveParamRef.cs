using Base;

/// <summary>Keeps FiveParam over its kinds for the game assembly; nothing calls it.</summary>
public sealed class FiveParamRef
{
    public void refFunc() => ParamKinds.Touch(typeof(FiveParam<,,,,>), ParamKinds.Five, 5);
}
