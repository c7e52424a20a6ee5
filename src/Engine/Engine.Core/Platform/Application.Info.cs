using System.Reflection;

namespace Engine;

/// <summary>What the program is and where it runs.</summary>
public static partial class Application
{
    private static string? version;

    /// <summary>The platform the program runs on.</summary>
    [Engine.Lua.LuaExport]
    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>True on phones; false on the desktop.</summary>
    [Engine.Lua.LuaExport]
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The program's version text: the entry assembly's informational version unless set.</summary>
    [Engine.Lua.LuaExport]
    public static string Version
    {
        get => version ??= ReadEntryVersion();
        [Engine.Lua.LuaHide]
        set => version = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static string ReadEntryVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? text = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString(3);
        if (string.IsNullOrEmpty(text))
        {
            return "0.0.0";
        }
        // The build appends "+<commit>" to the informational version; the version text is the part before it.
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }
}
