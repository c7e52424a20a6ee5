using System.Reflection;

namespace Client.Tests.Conventions;

/// <summary>
/// The constants rule of .editorconfig, held where the build cannot hold it: the build's naming check (IDE1006) sees
/// only a name's first letter, so UPPER_SNAKE would pass it. Every constant of the program's assemblies is PascalCase
/// (no underscore, no word in capitals beyond a two-letter acronym such as "MB" or "UI"), except the Lua C API's own
/// names and the exact names the game's contracts give to script-facing ids and codes.
/// </summary>
public sealed class ConstantNamesTests
{
    // Declaring type, or type and constant: names that scripts, the Android layer or stored data share with us.
    private static readonly HashSet<string> contractNames = new(StringComparer.Ordinal)
    {
        "Engine.Lua.Native.LuaNative",
        "InputActionID",
        "OriloBridge",
        "ChannelErrors",
        "NetworkProcessor.CONNECT_TIMEOUT",
        "LuaBehaviourBase.DEFAULT_LUA_VALUE",
        "TDDecorateMapData.ACCURACY",
        "TDDecorateMap.ACCURACY",
        "ZevavIdurezezo.UpdateManager.UPDATE_FREQUENCY",
        "ZevavIdurezezo.UpdateManager.MIN_DELTA",
        "PaymentManager",
        "PlatformUtilies",
        "SocialNetworkConnector.Action_init",
        "SocialNetworkConnector.Action_login",
        "SocialNetworkConnector.Action_Permission",
        "SocialNetworkConnector.ERROR_SUCCESS",
        "SocialNetworkConnector.ERROR_NOT_SUPPORT",
        "SocialNetworkConnector.ERROR_UNKNOWN",
    };

    private static readonly Assembly[] programAssemblies =
    [
        typeof(Engine.EngineObject).Assembly, typeof(Engine.Rendering.Camera).Assembly, typeof(Engine.Bundles.AssetBundle).Assembly,
        typeof(Engine.Bundles.Rendering.RenderAssets).Assembly, typeof(Engine.Lua.LuaState).Assembly, typeof(Engine.UI.UIRoot).Assembly,
        typeof(Engine.Audio.AudioSource).Assembly, typeof(LuaManager).Assembly, typeof(Samples.SampleScenes).Assembly,
        typeof(Desktop.DesktopProgram).Assembly, typeof(StandIns.StandInServices).Assembly, typeof(BundleBuilder.ContentBuilder).Assembly,
    ];

    [Fact]
    public void EveryConstant_IsPascalCase_OrANameAContractGives()
    {
        var offenders = new List<string>();
        foreach (Type type in programAssemblies.SelectMany(a => a.GetTypes()).Where(t => !t.IsEnum && !contractNames.Contains(t.FullName!)))
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral && !field.Name.Contains('<') && !IsPascalCase(field.Name) && !contractNames.Contains(type.FullName + "." + field.Name))
                {
                    offenders.Add(type.FullName + "." + field.Name);
                }
            }
        }
        Assert.True(offenders.Count == 0, "constants that are not PascalCase:\n" + string.Join("\n", offenders));
    }

    private static bool IsPascalCase(string name) =>
        char.IsUpper(name[0]) && !name.Contains('_') && !(name.Length > 2 && name.All(c => char.IsUpper(c) || char.IsDigit(c)));
}
