using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Cameras;

/// <summary>Manual switches between a first-person camera and the third-person orbit rig, for the scene to bind to controls.</summary>
public sealed class DoCameraTransition : Behaviour
{
    public FirstPersonCamera? firstPersonCamera;
    public FreeLookCamera? thirdPersonCamera;

    public void ToFirstPerson()
    {
        firstPersonCamera?.GameObject.SetActive(true);
        thirdPersonCamera?.GameObject.SetActive(false);
    }

    public void ToThirdPerson()
    {
        firstPersonCamera?.GameObject.SetActive(false);
        thirdPersonCamera?.GameObject.SetActive(true);
    }

    public void SetThirdPersonCameraAngle(float angle)
    {
        if (thirdPersonCamera is not null) thirdPersonCamera.horizontalAxis = angle;
    }

    public float GetThirdPersonCameraAngle() => thirdPersonCamera?.horizontalAxis ?? 0f;
}
