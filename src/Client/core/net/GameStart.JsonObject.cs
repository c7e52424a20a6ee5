using System.Text.Json.Serialization;

public sealed partial class GameStart
{
    /// <summary>
    /// The server-list reply: fields matched by name, missing ones keep the defaults below, unknown ones ignored.
    /// </summary>
    public sealed class JsonObject
    {
        /// <summary>The request succeeded; false selects the error branch.</summary>
        [JsonInclude] public bool succ;

        /// <summary>The error code when <see cref="succ"/> is false.</summary>
        [JsonInclude] public int err;

        /// <summary>Content-server base addresses separated by ";".</summary>
        [JsonInclude] public string? bd_url;

        /// <summary>The game server, host and port joined by ":".</summary>
        [JsonInclude] public string? s_url;

        /// <summary>The account's user id.</summary>
        [JsonInclude] public long uid;

        /// <summary>The account's auth key (a credential).</summary>
        [JsonInclude] public string? au_k;

        /// <summary>The offline-notice server.</summary>
        [JsonInclude] public string? s_h_url;

        /// <summary>The head-icon upload address.</summary>
        [JsonInclude] public string? up_icon;

        /// <summary>The head-icon download base.</summary>
        [JsonInclude] public string? down_icon;

        /// <summary>Extra data for the scripts.</summary>
        [JsonInclude] public string? ext0;

        /// <summary>Where the new client package is; its presence offers an upgrade.</summary>
        [JsonInclude] public string? c_d_url;

        /// <summary>The countdown of the service-closed box, in seconds.</summary>
        [JsonInclude] public int err_t;

        /// <summary>The compact bundle manifest, Base64.</summary>
        [JsonInclude] public string? mf_d;

        /// <summary>The CN platform user id.</summary>
        [JsonInclude] public string? qx_uid;

        /// <summary>The CN platform payment address for the scripts.</summary>
        [JsonInclude] public string? pay_url;

        /// <summary>The account was created by this request.</summary>
        [JsonInclude] public bool crn;

        /// <summary>Kept as <c>BaseDefine.CheckBundle</c>.</summary>
        [JsonInclude] public int c_bundle;

        /// <summary>The player's server.</summary>
        [JsonInclude] public int sid;

        /// <summary>The feedback address.</summary>
        [JsonInclude] public string? feed_url;

        /// <summary>Collect garbage before the game starts.</summary>
        [JsonInclude] public bool auto_gc = true;

        /// <summary>The silent-download threshold in MiB, taken when 0 or more.</summary>
        [JsonInclude] public int bundle_size;

        /// <summary>Use the new resources.</summary>
        [JsonInclude] public bool use_n_res = true;

        /// <summary>Turn logging on.</summary>
        [JsonInclude] public bool open_log;

        /// <summary>Addresses for the connectivity probe.</summary>
        [JsonInclude] public List<string>? check_url;

        /// <summary>Required bundles whose update moves to the background.</summary>
        [JsonInclude] public List<string>? m_bs;
    }
}
