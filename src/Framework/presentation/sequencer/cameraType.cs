/// <summary>Which camera of the sequence owner a skill camera clip places: the index among the owner's direct children.</summary>
public enum cameraType
{
    cam = 0,
    cam1 = 1,
}
