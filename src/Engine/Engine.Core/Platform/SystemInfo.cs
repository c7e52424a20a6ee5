namespace Engine;

/// <summary>Facts about the device the program runs on.</summary>
public static class SystemInfo
{
    /// <summary>The file in the writable folder that holds <see cref="DeviceUniqueIdentifier"/>.</summary>
    public const string DeviceIdFileName = "device-uid";

    private static readonly object sync = new();
    private static string? cachedFolder;
    private static string? cachedId;

    /// <summary>
    /// A random identifier made once per writable folder and kept in it, so it stays the same across
    /// runs of the same installation: 32 lower-case hexadecimal digits. An unreadable or malformed file
    /// is replaced; when the folder cannot be written the id still holds for this run.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            string folder = Application.PersistentDataPath;
            lock (sync)
            {
                if (cachedId != null && cachedFolder == folder)
                {
                    return cachedId;
                }
                cachedId = LoadOrCreate(Path.Combine(folder, DeviceIdFileName));
                cachedFolder = folder;
                return cachedId;
            }
        }
    }

    /// <summary>The device's model text; on the desktop, the operating system and processor architecture.</summary>
    public static string DeviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    /// <summary>The device's name as the user knows it (the machine name on the desktop).</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>The operating system's description, e.g. "Linux 6.1.0 ...".</summary>
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    private static string LoadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (IsValid(text))
                {
                    return text;
                }
                EngineLog.Warning($"[platform] Device id file '{path}' is malformed. Making a new id.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The stored id may be fine and readable next run; replacing it would change the device for good.
            EngineLog.Warning($"[platform] Failed to read device id file '{path}': {ex.Message}. Using a new id for this run only; the file is left as it is.");
            return Guid.NewGuid().ToString("N");
        }
        string id = Guid.NewGuid().ToString("N");
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[platform] Failed to store device id in '{path}': {ex.Message}. The id holds for this run only.");
        }
        return id;
    }

    private static bool IsValid(string text) => text.Length == 32 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
