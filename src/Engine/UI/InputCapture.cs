namespace Bloomline.Engine;

/// <summary>
/// Marks a user-interface subtree that takes every pointer while it is active and enabled (a full-screen
/// advert): the world's press in progress ends at once and no new one begins; the subtree's own controls still
/// get the pointer through the hit test. A canvas group above it that lets the pointer through ends the capture.
/// </summary>
public sealed class InputCapture : Component { }
