using System.Text.Json.Nodes;
using Engine.Platform;

namespace Host.Services.Payments;

/// <summary>
/// What the desktop stand-in of the store bridge answers: on "initSDK" act 1 (store support), on
/// "initProductList" act 100 (the configured local prices), on "pay" act 4 with <see cref="PayResult"/>
/// (1: success with a made-up purchase token; anything else: that failure code, a cancel included).
/// <see cref="Silent"/> answers nothing. Tests and the desktop run set <see cref="Current"/>.
/// </summary>
public sealed class StoreStandIn
{
    public static StoreStandIn Current { get; set; } = new();

    /// <summary>No answers at all, as a store that never comes back.</summary>
    public bool Silent { get; set; }

    public bool Supported { get; set; } = true;

    public int Perf { get; set; }

    public IReadOnlyList<(string Sku, string Price)> Products { get; set; } = [("gems_small", "0.99"), ("gems_large", "4.99")];

    /// <summary>The act 4 "err": <see cref="ChannelErrors.SUCCESS"/> or a failure code.</summary>
    public int PayResult { get; set; } = ChannelErrors.SUCCESS;

    public static void Reset() => Current = new StoreStandIn();

    /// <summary>Answers a store set-up ("initSDK").</summary>
    public void AnswerInit(string objectName, string handler)
    {
        if (!Silent)
        {
            PhoneBridge.SendAnswer(objectName, handler, new JsonObject { ["act"] = 1, ["supportGP"] = Supported, ["perf"] = Perf }.ToJsonString());
        }
    }

    /// <summary>Answers a product list ("initProductList").</summary>
    public void AnswerProducts(string objectName, string handler)
    {
        if (Silent)
        {
            return;
        }
        var list = new JsonArray();
        foreach (var (sku, price) in Products)
        {
            list.Add(new JsonObject { ["sku"] = sku, ["pri"] = price });
        }
        PhoneBridge.SendAnswer(objectName, handler, new JsonObject { ["act"] = 100, ["products"] = list }.ToJsonString());
    }

    /// <summary>Answers a purchase ("pay").</summary>
    public void AnswerPay(string objectName, string handler, string orderId, string productId)
    {
        if (Silent)
        {
            return;
        }
        var answer = new JsonObject { ["act"] = 4, ["err"] = PayResult, ["orderid"] = orderId, ["ext"] = productId };
        if (PayResult == ChannelErrors.SUCCESS)
        {
            answer["pt"] = "desktop-token-" + orderId;
        }
        PhoneBridge.SendAnswer(objectName, handler, answer.ToJsonString());
    }
}
