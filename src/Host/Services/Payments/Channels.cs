using Host.Core.Data;

namespace Host.Services.Payments;

/// <summary>A payment channel: the store behind the payment script.</summary>
public interface IPay
{
    void InitializePayment(string objectName, string handlerName);

    void GetChannelProducts(string productList);

    void ChannelPay(Bill bill);

    void ConfirmPay(string productId);
}

/// <summary>One purchase request.</summary>
public sealed class Bill
{
    public long userId;
    public int gid;
    public int mojo;
    public double price;
    public string OrderId = string.Empty;
    public string ProductId = string.Empty;
    public string ProductName = string.Empty;
    public string ExtData = string.Empty;
    public string partnerId = string.Empty;
    public string prepayId = string.Empty;
    public string nonceStr = string.Empty;
    public string timeStamp = string.Empty;
    public string sign = string.Empty;

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", userId, gid, OrderId, price);
}

/// <summary>Answer codes of a channel.</summary>
public static class ChannelErrors
{
    public const int SUCCESS = 1;
    public const int INIT_FAIL = 10001;
    public const int LOGIN_FAIL = 10002;
    public const int NETWORK_ERROR = 20001;
}

/// <summary>The app store's channel: static calls on the phone-side store bridge.</summary>
public sealed class GoogleCheckout : IPay
{
    public const string BridgeClass = "com.pellorin.GoogleBridge";

    public void InitializePayment(string objectName, string handlerName) =>
        Utils.ExecutionAndroidApi(BridgeClass, "initSDK", objectName, handlerName);

    public void GetChannelProducts(string productList) =>
        Utils.ExecutionAndroidApi(BridgeClass, "initProductList", productList);

    public void ChannelPay(Bill bill)
    {
        ArgumentNullException.ThrowIfNull(bill);
        Utils.ExecutionAndroidApi(BridgeClass, "pay", bill.OrderId, bill.ProductId, 0);
    }

    public void ConfirmPay(string productId) =>
        Utils.ExecutionAndroidApi(BridgeClass, "consumeProduct", productId);
}
