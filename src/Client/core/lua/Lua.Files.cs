using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Lua;
using MorvaneHot;

/// <summary>The script API's digest and the first-start copy of the built-in "config" file.</summary>
public static partial class Lua
{
    /// <summary>Name of the built-in text asset and of its copy in the app's writable folder.</summary>
    public const string ConfigName = "config";

    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    [LuaExport]
    public static string GetSHA256Hash(string text)
    {
        if (text == null)
        {
            throw new LuaException("GetSHA256Hash needs a text, got nil");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Writes the built-in text asset "config" to the file "config" of the app's writable folder unless that file
    /// exists; an existing file is left as it is. Failures are logged and change nothing (the copy lands whole or not at all).
    /// </summary>
    [LuaExport]
    public static void LoadConfig()
    {
        try
        {
            string path = Path.Combine(Application.PersistentDataPath, ConfigName);
            if (File.Exists(path))
            {
                Logger.Log("load resources config exist");
                return;
            }
            TextAsset asset = Resources.Load<TextAsset>(ConfigName) ?? throw new FileNotFoundException("There is no built-in text asset \"" + ConfigName + "\".");
            SafeFile.WriteAllBytes(path, asset.Bytes);
            Logger.Log("load resources config success");
        }
        catch (Exception ex)
        {
            Logger.Log(ex.Message);
        }
    }
}
