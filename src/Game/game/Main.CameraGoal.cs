public partial class Main
{
    /// <summary>The physics camera whose goals this object sets.</summary>
    public PhysicCameraController? cameraController;

    // Every part of every enemy adds its points, and severed pieces add theirs: sized for a big pile so it never
    // grows in play.
    private readonly List<System.Numerics.Vector3> cameraPointsTmp = new(1024);

    /// <summary>Sets the camera controller's goals and the field-of-view goal from the current level.</summary>
    public void UpdateCameraGoal()
    {
        if (level is not ICameraGoalLevel goalLevel || goalLevel.CameraPlayer is not { } player
            || cameraController == null || mainCamera == null)
            return;
        fovGoal = CameraGoal.Update(goalLevel, player, cameraController, mainCamera.transform.rotation,
            levelTable.GetCameraSettings(), fovGoal, fovDefault, cameraPointsTmp);
    }

    /// <summary>At level load: the camera takes the player's head rotation and snaps to its first goals with the scene gains.</summary>
    private void ConvergeCamera()
    {
        if (mainCamera != null && level is ICameraGoalLevel { CameraPlayer: { } player })
            mainCamera.transform.rotation = player.HeadRotation;
        UpdateCameraGoal();
        cameraController?.Converge();
        cameraController?.ResetPidSettings();
    }

    /// <summary>Every rendered frame: the main camera's field of view moves towards the goal (newer camera versions only).</summary>
    public void UpdateCameraZoom(float dt)
    {
        var settings = levelTable.GetCameraSettings();
        if (settings.version < CameraGoal.FramingVersion || mainCamera == null)
            return;
        mainCamera.fieldOfView = CameraGoal.Zoom(mainCamera.fieldOfView, fovGoal, settings, dt);
    }
}
