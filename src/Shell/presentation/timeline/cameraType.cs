namespace Shell;

/// <summary>Which child of the timeline's owner carries the camera that a skill-camera-look clip moves.</summary>
public enum cameraType
{
    cam = 0,
    cam1 = 1,
}
