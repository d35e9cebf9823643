using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The kind of value a settings key holds.</summary>
public enum SettingKind { Integer, Float, Text }
