/*
 * Reads a table of receiver and member names through a live Lua state and reports the ones that
 * scripts cannot reach. The test builds the engine objects, publishes them as lower-case Lua
 * globals, and lets a setup chunk create the two objects that scripts construct themselves. It
 * then waits for the HTTP request to end, since its result is one of the values read. Finally it
 * runs one small generated chunk per row and gathers the failures, so that a single run names all
 * of them.
 */
using Engine;
using Engine.Audio;

namespace Client.Tests.Lua;

/// <summary>
/// Every member the client's classes offer to downloaded scripts, read from Lua under the spelling those scripts
/// are written against: the C# name of the client member (engine objects keep their lowerCamel fields, checked by
/// the surface snapshot). A member missing here is an "attempt to index nil" in a shipped script.
/// </summary>
public sealed class ScriptNamesTests : LuaHostFixture
{
    // Receiver is a class table or one of the instances made below; Writable members are also written back.
    private static readonly (string Receiver, string Member, bool Writable)[] members =
    {
        ("behaviour", "LuaTable", false),
        ("LuaBehaviour", "SetLua", false), ("LuaBehaviour", "GetFakeFields", false), ("LuaBehaviour", "SetValue", false),
        ("LuaBehaviour", "GetInt", false), ("LuaBehaviour", "SetInt", false), ("LuaBehaviour", "HasInt", false),
        ("LuaBehaviour", "GetFloat", false), ("LuaBehaviour", "SetFloat", false), ("LuaBehaviour", "GetBool", false),
        ("LuaBehaviour", "SetBool", false), ("LuaBehaviour", "GetString", false), ("LuaBehaviour", "SetString", false),
        ("LuaBehaviour", "GetObject", false), ("LuaBehaviour", "SetObject", false),
        ("LuaBehaviour", "FloatToIntBits", false), ("LuaBehaviour", "IntBitsToFloat", false),

        ("GameStart", "CaptureError", false), ("GameStart", "ChangeAccount", false), ("GameStart", "RestartGame", false),
        ("GameStart", "MainGOName", false), ("GameStart", "GATrackerName", false),

        ("Lua", "AttachLua", false), ("Lua", "SetLua", false), ("Lua", "GetLua", false), ("Lua", "HasLuaTable", false),
        ("Lua", "IsNull", false), ("Lua", "CreateGoFromRes", false), ("Lua", "CreateGoFromRes2", false),
        ("Lua", "DontDestroyOnLoad", false), ("Lua", "SetGameObjectPosition", false),
        ("Lua", "SetGameObjectLocalPosition", false), ("Lua", "SetGameObjectScale", false),
        ("Lua", "SetGameObjectRotationY", false), ("Lua", "SetTransformPosition", false),
        ("Lua", "SetTransformLocalPosition", false), ("Lua", "SetTransformScale", false),
        ("Lua", "SetTransformRotatioAngleAxis", false), ("Lua", "SetTransformLocalRotatioAngleAxis", false),
        ("Lua", "SetTransformEulerAngles", false), ("Lua", "SetTransformLocalEulerAngles", false),
        ("Lua", "SetTransformLocalRotationX", false), ("Lua", "SetTransformLocalRotationY", false),
        ("Lua", "SetTransformLocalRotationZ", false), ("Lua", "SetTransformLookAt", false),
        ("Lua", "RotateTransformRoundRight", false), ("Lua", "LocalToWorldPosition", false),
        ("Lua", "AutoScaleCollider", false), ("Lua", "SetSimpleLineRenderer", false),
        ("Lua", "SetLineRendererWidth", false), ("Lua", "SetLineRendererXYZ", false),
        ("Lua", "SetParticleScaleAble", false), ("Lua", "SetUISprite", false), ("Lua", "SupportEmoji", false),
        ("Lua", "SetArabic", false), ("Lua", "SetArabic2", false), ("Lua", "PointScaleTexture", false),
        ("Lua", "BilinearScaleTexture", false), ("Lua", "RandomBool", false), ("Lua", "RandomFloat", false),
        ("Lua", "RandomInt", false), ("Lua", "GetSHA256Hash", false), ("Lua", "LoadConfig", false),
        ("Lua", "GetCPU", false), ("Lua", "GetMaxCpuFreq", false), ("Lua", "JumpToNotificationSetting", false),
        ("Lua", "QuitGame", false),

        ("IOUtils", "DirectoryCreate", false), ("IOUtils", "DirectoryExists", false), ("IOUtils", "WriteBytesToFile", false),
        ("DateTimeUtility", "ConvertToLocalTime", false), ("DateTimeUtility", "PassedTime", false),
        ("DateTimeUtility", "ConvertToUTCTime", false),
        ("GameObjectExtension", "GetAllChildren", false), ("GameObjectExtension", "RemoveAllChildren", false),
        ("GameObjectExtension", "SetLayer", false), ("GameObjectExtension", "SetLayerRecursively", false),
        ("GameObjectExtension", "StartCoroutineExt", false),
        ("RectExtension", "ContainsIncludeEdge", false), ("RectExtension", "ContainsExcludeEdge", false),

        ("ResManager", "Instance", false), ("ResManager", "AddDontDestroyGo", false),
        ("ResManager", "ClearAllCachedAsset", false), ("ResManager", "DestroyDontDestroyGo", false),
        ("ResManager", "GetAsset", false), ("ResManager", "GetShader", false), ("ResManager", "GetTexture", false),
        ("ResManager", "HasBundle", false), ("ResManager", "HasImage", false), ("ResManager", "LoadScene", false),
        ("ResManager", "LoadSceneAdd", false), ("ResManager", "LoadShaders", false), ("res", "PreferredFont", true),

        ("ImageResGroup", "New", false), ("images", "Groups", false), ("images", "Frames", false),

        ("MyHttpWebResponse", "New", false), ("MyHttpWebResponse", "Start", false), ("http", "keepWaiting", false),
        ("http", "Request", false), ("http", "Success", false), ("http", "Result", false),

        ("NetworkProcessor", "SetServerURL", false), ("NetworkProcessor", "Send", false),
        ("NetworkProcessor", "Clear", false), ("NetworkProcessor", "ReConnect", false), ("network", "LuaTable", false),

        ("SimpleInputHandler", "AttachInput", false), ("input", "LuaTable", false),

        ("GravityController", "Run", false), ("gravity", "maxX", true), ("gravity", "minX", true),
        ("gravity", "maxY", true), ("gravity", "minY", true), ("gravity", "range", true), ("gravity", "section", true),

        ("SoundManager", "Instance", false), ("SoundManager", "Play", false), ("SoundManager", "Stop", false),
        ("SoundManager", "GetSound", false), ("SoundManager", "Warm", false), ("SoundManager", "PlayBkMusic", false),
        ("SoundManager", "PlayBkMusic2", false), ("SoundManager", "StopBkMusic", false), ("SoundManager", "Clear", false),
        ("SoundManager", "ClearLoopsAndStopped", false), ("sound", "BkVolumn", true), ("sound", "SoundEnable", true),
        ("sound", "MusicEnable", true),
    };

    /// <summary>
    /// A new row needs a receiver that Lua can resolve: either an exposed class name or a global
    /// set in this method. The receiver and member strings are pasted into Lua source as they
    /// stand, so both must be valid Lua identifiers.
    /// </summary>
    [Fact]
    public void EveryScriptFacingMember_IsReadUnderItsOwnName()
    {
        ResManager rm = new GameObject("Main").AddComponent<ResManager>();
        // The image has to be registered before the setup chunk builds an ImageResGroup from
        // "a.png".
        rm.InitiateImageRes(new[] { new TexInfo("a.png,8,8,2,0") });
        // A property holding null reads as nil in Lua, which the probe cannot tell from a missing
        // name, so the font needs a real value before it is read.
        rm.PreferredFont = new Engine.Bundles.Font("ui", Array.Empty<byte>());
        LuaManager m = Ready();
        Engine.Lua.LuaState L = m.GetMainState()!;
        // These global names must match the receiver column exactly. With a misspelt one, r is
        // nil, indexing it fails, and each row of that receiver is reported as an error.
        L.SetGlobal("res", rm);
        L.SetGlobal("sound", new GameObject("Sound").AddComponent<SoundManager>());
        L.SetGlobal("gravity", new GameObject("Tilt").AddComponent<GravityController>());
        L.SetGlobal("behaviour", Spawn("Utils/LuaData"));
        L.SetGlobal("network", new GameObject("Network").AddComponent<NetworkProcessor>());
        L.SetGlobal("input", new GameObject("Input").AddComponent<SimpleInputHandler>());
        // The group and the request are made by calling the class tables, as a script would, and
        // are left global so that later chunks can reach them. Start has to be called here, or
        // there would be no finished request to read Result from.
        L.DoString("""
            images = ImageResGroup({ "a.png", "a.png" }, 2)
            http = MyHttpWebResponse("http://127.0.0.1:1/")
            http:Start()
            """, "setup");
        // A refused loopback connection ends the worker's wait quickly, so Result holds the failure's text.
        var until = DateTime.UtcNow.AddSeconds(20);
        // The flag is polled through Lua, the same way the rows read it. The "is true" test also
        // ends the loop when the chunk fails and gives null, and the deadline keeps a stuck
        // request from hanging the run; after that, the http rows show what is absent.
        while (L.DoString("return http.keepWaiting", "poll")?[0] is true && DateTime.UtcNow < until)
        {
            // Sleeping lets the worker proceed without a busy loop; at 10 ms a round, the 20
            // second limit allows at most about 2000 polls.
            Thread.Sleep(10);
        }

        // Failures are collected instead of asserted one at a time, so one missing member does not
        // hide the rest.
        var missing = new List<string>();
        foreach ((string receiver, string member, bool writable) in members)
        {
            // With two dollar signs, only double braces are filled in. The row for gravity.maxX
            // becomes "local r = gravity", "local v = r.maxX", the nil test, and then a pcall
            // around "r.maxX = v"; a read-only row has an empty line there. Writing back the value
            // just read tests the setter without giving the member a new value. The test is "v ==
            // nil" and not "not v", because members such as keepWaiting may rightly be false.
            object? answer = L.DoString($$"""
                local r = {{receiver}}
                local v = r.{{member}}
                if v == nil then return "nil" end
                {{(writable ? $"local ok, e = pcall(function() r.{member} = v end) if not ok then return e end" : "")}}
                return "ok"
                """, "names")?[0];
            // Three outcomes land here: the text "nil" for an absent member, the message of a
            // refused write, and null when the chunk itself failed. The cast turns a non-string
            // answer into null, so that counts as a failure too.
            if (answer as string != "ok")
            {
                // A null answer carries no message, so it is shown as "error".
                missing.Add($"{receiver}.{member}: {answer ?? "error"}");
            }
        }
        // Only the collected rows decide the result; the logged errors are added to the message
        // because they can explain a row that says just "error".
        Assert.True(missing.Count == 0, string.Join("\n", missing.Concat(Errors)));
    }
}
