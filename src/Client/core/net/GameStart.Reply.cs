using System.Globalization;
using System.Text.Json;
using Engine;
using Assets.Plugins;
using Engine.Bundles;

public sealed partial class GameStart
{
    private static readonly JsonSerializerOptions replyOptions = new() { IncludeFields = true, MaxDepth = 16 };

    /// <summary>What became of one server-list reply.</summary>
    public enum ReplyOutcome
    {
        /// <summary>Handled to the end: "Main" was created or updated, or the upgrade box holds the start.</summary>
        Started,

        /// <summary>The service refused with a box that ends the attempts (closed, or an upgrade that must be made).</summary>
        Stopped,

        /// <summary>Refused with any other code: the next address is to be tried.</summary>
        Failed,
    }

    /// <summary>
    /// Handles one server-list reply: applies its configuration, fills the scripts' global strings and goes on
    /// with "Main", or shows the refusal's box. Throws for a reply that is not a JSON object or that cannot be
    /// applied (no content server known): the caller counts that as a failed attempt. Main thread.
    /// </summary>
    public ReplyOutcome OnHttpRequestResponed(string text)
    {
        JsonObject reply = JsonSerializer.Deserialize<JsonObject>(text, replyOptions)
            ?? throw new JsonException("The server-list reply is not a JSON object.");
        return reply.succ ? OnSuccess(reply) : OnRefused(reply);
    }

    /// <summary>Creates "Main" from its bundle asset, storing the address index that answered; when "Main" exists, runs its bundle update again.</summary>
    public void InitMainGo()
    {
        if (GameObject.Find(MainGOName) == null)
        {
            BaseDefine.SaveCurrentSSOIndex();
            EngineObject? template = BundleManager.Instance.GetAsset("Main.prefab", typeof(GameObject));
            if (template is not GameObject prefab)
            {
                throw new InvalidOperationException("The bundle asset 'Main.prefab' is missing.");
            }
            GameObject main = EngineObject.Instantiate(prefab);
            main.Name = MainGOName;
            StartupLog.Step("\"" + MainGOName + "\" is created; its resource manager takes over");
            return;
        }
        StartupLog.Step("\"" + MainGOName + "\" exists: its bundle update runs again");
        ResManager.Instance?.DownloadBundles();
    }

    private ReplyOutcome OnSuccess(JsonObject r)
    {
        LuaManager lua = LuaManager.Instance;
        BaseDefine.FirstLoadGame = r.crn;
        BaseDefine.UseNewRes = r.use_n_res;
        BaseDefine.CheckAppVersion();
        lua.ClearGlobalValues();

        if (r.auto_gc)
        {
            _ = Resources.UnloadUnusedAssets();
            lua.LuaGC();
            GC.Collect();
        }
        if (r.open_log)
        {
            // No in-game log viewer stands in for "Reporter": the log goes to the console and the log file.
            Logger.SetDebug(true);
            lua.AddGlobalValue("OpenLOG", "OpenLOG");
        }

        BaseDefine.SetCDNPath(r.bd_url);
        // A reply without a game server keeps the one already known rather than leaving none.
        if (!string.IsNullOrEmpty(r.s_url))
        {
            BaseDefine.SERVER_GAME_URL = r.s_url;
        }
        if (r.bundle_size >= 0)
        {
            BaseDefine.BundleSize = r.bundle_size;
        }

        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "Application.identifier : {0}", Application.Identifier));
        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "UseNewRes : {0}", BaseDefine.UseNewRes));
        // Read even while logging is off: without any content server the start cannot go on.
        string cdn = BaseDefine.SERVER_CDN_URL;
        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "CDN : {0}", cdn));
        Logger.LogYellow(string.Format(CultureInfo.InvariantCulture, "GameURL : {0}", BaseDefine.SERVER_GAME_URL));

        BaseDefine.ServerId = r.sid;
        BaseDefine.SaveFeedUrl(r.feed_url);
        if (GameUI.Instance != null && GameUI.Instance)
        {
            GameUI.Instance.SetUID(r.uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        BaseDefine.SaveAuthKey(r.au_k, r.uid);

        if (r.s_h_url != null)
        {
            BaseDefine.OfflineNotifyUrl = r.s_h_url;
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "Offline Notification Server Url : {0}", r.s_h_url));
            PlayerPrefs.SetString("NotifyUrl", r.s_h_url);
            PlayerPrefs.SetString("UserId", r.uid.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.SetString("SenderId", PushSenderId);
            PlayerPrefs.Save();
        }
        if (r.up_icon != null)
        {
            BaseDefine.UploadHeaderImageURL = r.up_icon;
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "Upload Image Server Url : {0}", r.up_icon));
        }
        if (r.down_icon != null)
        {
            string down = r.down_icon.EndsWith('/') ? r.down_icon : r.down_icon + "/";
            BaseDefine.DownloadHeaderImageURL = down;
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "Download Image Server Url : {0}", down));
        }

        AddGlobals(lua, r);
        BaseDefine.CheckBundle = r.c_bundle;

        Logger.Log("Get manifest from SSO");
        if (TryDecodeBase64(r.mf_d, out byte[] manifest))
        {
            BaseDefine.ManifestFromSSO = manifest;
        }
        else
        {
            Logger.LogError("Get manifest from SSO failed");
        }

        if (r.m_bs is { Count: > 0 })
        {
            BaseDefine.ModifyBundles = r.m_bs;
            BaseDefine.NeedModifyBundle = true;
        }
        else
        {
            BaseDefine.NeedModifyBundle = false;
        }

        if (r.c_d_url != null)
        {
            ShowBox(ServerListBox.Upgrade(r.c_d_url, new ServerListBox.Button("update_later", InitMainGo, Closes: true)));
        }
        else
        {
            InitMainGo();
        }

        TakeCheckUrls(r.check_url);
        CheckUrlsReceived?.Invoke(CheckUrls);
        // Only a reply handled to the end starts a new round: one that failed on the way counts as a failed attempt.
        retryCount = 0;
        unusableReply = null;
        return ReplyOutcome.Started;
    }

    private static void AddGlobals(LuaManager lua, JsonObject r)
    {
        lua.AddGlobalValue("AuthKey", r.au_k ?? string.Empty);
        lua.AddGlobalValue("ChannelName", BaseDefine.GetChannelName());
        lua.AddGlobalValue("DeviceId", BaseDefine.GetDeviceId());
        lua.AddGlobalValue("DeviceId2", SystemInfo.DeviceUniqueIdentifier);
        lua.AddGlobalValue("Country", BaseDefine.GetCountry());
        lua.AddGlobalValue("PkgVersion", GameConfig.Version);
        lua.AddGlobalValue("SupportSpine", "true");
        lua.AddGlobalValue("ChinaMarket", "ChinaMarket");
        if (r.crn)
        {
            lua.AddGlobalValue("FirstCreate", "FirstCreate");
        }
        if (r.ext0 != null)
        {
            lua.AddGlobalValue("SSOExtraData", r.ext0);
        }
        lua.AddGlobalValue("RELEASE", "RELEASE");
        if (r.qx_uid != null)
        {
            BaseDefine.OriloUserID = r.qx_uid;
            lua.AddGlobalValue("OriloUID", r.qx_uid);
        }
        if (r.pay_url != null)
        {
            lua.AddGlobalValue("OriloPayUrl", r.pay_url);
        }
        lua.AddGlobalValue("ORILO", "ORILO");
    }

    private ReplyOutcome OnRefused(JsonObject r)
    {
        Logger.LogError(string.Format(CultureInfo.InvariantCulture, "Server SSO Error Code : {0}", r.err));
        if (r.err is HttpProtocol.ErrorServerClosed or HttpProtocol.ErrorServerOriloClosed)
        {
            ShowBox(new ServerListBox(
                r.err == HttpProtocol.ErrorServerClosed ? "server_closed" : "orilo_closed",
                ServerListBox.Button.Leave, null, ShowContactOfficial: true, TimeDuration: r.err_t < 1 ? 300 : r.err_t,
                FeedbackTag: string.Format(CultureInfo.InvariantCulture, "Error{0}", r.err)));
            return ReplyOutcome.Stopped;
        }
        if (r.err == HttpProtocol.ErrorMustUpgrade && r.c_d_url != null)
        {
            ShowBox(ServerListBox.Upgrade(r.c_d_url, ServerListBox.Button.Leave));
            return ReplyOutcome.Stopped;
        }
        return ReplyOutcome.Failed;
    }

    private void TakeCheckUrls(List<string>? entries)
    {
        CheckUrls.Clear();
        if (entries == null)
        {
            return;
        }
        foreach (string entry in entries)
        {
            if (MorvaneHot.Network.HttpTransfers.ParseHttpUrl(entry) == null)
            {
                Logger.LogWarning("[startup] Skipped the probe address '" + entry + "': not an http or https address.");
                continue;
            }
            CheckUrls.Add(entry);
        }
    }

    private static bool TryDecodeBase64(string? text, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (text == null)
        {
            return false;
        }
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
