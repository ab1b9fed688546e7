using Brevan;

/// <summary>Shows the player's cameras of the given type and hides the others.</summary>
public sealed class SwitchCameraEvent : Signal<CameraType>;
