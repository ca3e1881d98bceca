using Engine.Serialization;

namespace Host.Boot;

public partial class GameStart
{
    /// <summary>
    /// The sign-on answer. Members are read by name; unknown ones are ignored, missing ones keep
    /// their defaults (false, 0, null). A present but empty string counts as given.
    /// </summary>
    public sealed class JsonObject
    {
        public bool succ;
        public int err;
        public string? bd_url;
        public string? s_url;
        public long uid;
        public string? au_k;
        public string? s_h_url;
        public string? up_icon;
        public string? down_icon;
        public string? ext0;
        public string? c_d_url;
        public int err_t;
        public string? mf_d;
        public string? vq_uid;
        public string? pay_url;
        public bool crn;
        public int sid;
        public string? feed_url;

        /// <summary>Decodes an answer text.</summary>
        /// <exception cref="FormatException">The text is empty, not JSON, or not a JSON object.</exception>
        public static JsonObject Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                throw new FormatException("Empty sign-on answer");
            }
            try
            {
                return JsonUtility.FromJson<JsonObject>(text) ?? throw new FormatException("Empty sign-on answer");
            }
            catch (ArgumentException e)
            {
                throw new FormatException("Sign-on answer is not a JSON object: " + e.Message, e);
            }
        }

        /// <summary>Log form with the credential left out.</summary>
        public override string ToString() =>
            $"succ={succ} err={err} err_t={err_t} s_url={s_url} bd_url={bd_url} uid={uid} sid={sid} crn={crn} c_d_url={c_d_url} mf_d={(mf_d == null ? "none" : mf_d.Length + " chars")}";
    }
}
