/*
 * Names screen orientations; Screen.Orientation yields only Portrait or LandscapeLeft, by
 * comparing width with height.
 */
using System.Numerics;

namespace Engine;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }
