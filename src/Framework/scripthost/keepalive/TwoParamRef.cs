using Base;

/// <summary>Keeps TwoParam over its kinds for the game assembly; nothing calls it.</summary>
public sealed class TwoParamRef
{
    public void refFunc() => ParamKinds.Touch(typeof(TwoParam<,>), ParamKinds.All, 2);
}
