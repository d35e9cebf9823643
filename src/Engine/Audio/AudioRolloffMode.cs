namespace Engine;

/// <summary>How a placed sound fades with distance (kept for scenes; the desktop plays flat).</summary>
public enum AudioRolloffMode { Logarithmic, Linear, Custom }
