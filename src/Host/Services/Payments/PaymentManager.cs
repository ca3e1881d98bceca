using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Host.Core.Logging;
using Host.Script;

namespace Host.Services.Payments;

/// <summary>
/// The relay between the payment script and the store: forwards the script's calls to the payment
/// channel and turns the store bridge's JSON answers into calls of the script's named functions. Lives
/// on "paymentmanager", which survives scene loads. No receipt is checked here: the game server must
/// verify every purchase token. Main thread only.
/// </summary>
public sealed class PaymentManager : LuaBehaviourBase
{
    public const string ObjectName = "paymentmanager";
    public const string HandlerName = nameof(PaymentCallback);
    public const string ScriptName = "UI/PayMent/PaymentProxy";

    /// <summary>The answer given to a pay without a channel.</summary>
    public const int NoChannel = -100;

    private static IPay? channel;

    public PaymentManager() => lua = ScriptName;

    public static PaymentManager? Instance { get; private set; }

    /// <summary>Channel factory; the store bridge's channel unless a test sets another.</summary>
    internal static Func<IPay> ChannelFactory { get; set; } = static () => new GoogleCheckout();

    internal static IPay? Channel => channel;

    public static void InitProductList(string productList)
    {
        EnsureInstance();
        channel ??= ChannelFactory();
        if (!TryChannel(() => channel.InitializePayment(ObjectName, HandlerName), "initialise"))
        {
            return;
        }
        TryChannel(() => channel.GetChannelProducts(productList ?? string.Empty), "product list");
    }

    public static void Pay(long userId, int gid, string productId, string orderId, double price, int mojo, string productName, string extData)
    {
        if (channel == null)
        {
            Logger.LogWarning("Pay before the store was set up: " + orderId);
            EnsureInstance().CallMethod("PayFailed", NoChannel, string.Empty);
            return;
        }
        var bill = new Bill
        {
            userId = userId,
            gid = gid,
            mojo = mojo,
            price = price,
            OrderId = orderId ?? string.Empty,
            ProductId = productId ?? string.Empty,
            ProductName = productName ?? string.Empty,
            ExtData = extData ?? string.Empty,
        };
        var pay = channel;
        // The store answers on "paymentmanager": after a restart's DestroyAll it must be there again,
        // or a purchase the player paid for is dropped unheard.
        var receiver = EnsureInstance();
        if (!TryChannel(() => pay.ChannelPay(bill), "pay"))
        {
            receiver.CallMethod("PayFailed", ChannelErrors.NETWORK_ERROR, bill.ExtData);
        }
    }

    /// <summary>The entry of a second payment service, which this game does not have.</summary>
    public static void WXPay(string a, string b, string c, string d, string e, string f)
    {
    }

    public static void FinishPay(string productId)
    {
        var pay = channel;
        if (pay != null)
        {
            TryChannel(() => pay.ConfirmPay(productId ?? string.Empty), "consume");
        }
    }

    /// <summary>A restart: the payment object goes; the channel stays.</summary>
    public static void DestroyAll()
    {
        if (Instance != null)
        {
            Destroy(Instance.GameObject);
            Instance = null;
        }
    }

    internal static void ResetStatics()
    {
        Instance = null;
        channel = null;
        ChannelFactory = static () => new GoogleCheckout();
    }

    /// <summary>One answer of the store bridge (a JSON text). Bad text is logged and dropped.</summary>
    public void PaymentCallback(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            Logger.LogWarning("Payment answer is not JSON: " + e.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Logger.LogWarning("Payment answer is not an object");
                return;
            }
            var root = doc.RootElement;
            switch (Int(root, "act"))
            {
                case 1:
                    CallMethod("SetGooglePlayAvaiable", Bool(root, "supportGP"), Int(root, "perf"));
                    break;
                case 4:
                    var err = Int(root, "err");
                    if (err == ChannelErrors.SUCCESS)
                    {
                        CallMethod("PaySuccess", Text(root, "pt"), Text(root, "orderid"), Text(root, "ext"));
                    }
                    else
                    {
                        CallMethod("PayFailed", err, Text(root, "ext"));
                    }
                    break;
                case 6:
                    CallMethod("ShowQuitDialog", Text(root, "ext"));
                    break;
                case 100:
                    var prices = PriceList(root);
                    if (prices.Length > 0)
                    {
                        CallMethod("UpdateLocalPrice", prices);
                    }
                    break;
                case 101:
                    CallMethod("SetGoogleRefer", Text(root, "ext"), Text(root, "appsflyerId"));
                    break;
                case 102:
                    CallMethod("GetGoogleAdId", Text(root, "ext"));
                    break;
            }
        }
    }

    protected override void Awake()
    {
        Instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// "sku;price;sku;price". The script splits on ";", so an entry with a ";" in its sku or price
    /// would shift every later pair: such entries are left out with a log line.
    /// </summary>
    internal static string PriceList(JsonElement root)
    {
        if (!root.TryGetProperty("products", out var products) || products.ValueKind != JsonValueKind.Array)
        {
            return string.Empty;
        }
        var sb = new StringBuilder();
        foreach (var p in products.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                continue;
            }
            var sku = Text(p, "sku");
            var pri = Text(p, "pri");
            if (sku.Contains(';', StringComparison.Ordinal) || pri.Contains(';', StringComparison.Ordinal))
            {
                Logger.LogWarning("Store product left out, ';' in its sku or price: " + sku);
                continue;
            }
            sb.Append(sku).Append(';').Append(pri).Append(';');
        }
        if (sb.Length > 0)
        {
            sb.Length--;
        }
        return sb.ToString();
    }

    private static PaymentManager EnsureInstance()
    {
        if (EngineObject.IsAlive(Instance))
        {
            return Instance!;
        }
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.GetComponent<PaymentManager>() ?? go.AddComponent<PaymentManager>();
    }

    private static bool TryChannel(Action call, string what)
    {
        try
        {
            call();
            return true;
        }
        catch (Engine.Platform.PhoneBridgeException e)
        {
            Logger.LogWarning("Store " + what + " failed: " + e.Message);
            return false;
        }
    }

    private static int Int(JsonElement o, string name) => JsonFields.Int(o, name);

    private static bool Bool(JsonElement o, string name) => JsonFields.Bool(o, name);

    private static string Text(JsonElement o, string name) => JsonFields.Text(o, name);
}
