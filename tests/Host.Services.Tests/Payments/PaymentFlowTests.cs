using Engine;
using Engine.Platform;
using Host.Boot.Bridge;
using Host.Services.Payments;

namespace Host.Services.Tests.Payments;

public sealed class PaymentFlowTests : LuaFlow
{
    /// <summary>
    /// The "log or ''" lets a test set log to nil to drop earlier entries; the next add then starts
    /// a new text.
    /// </summary>
    private const string Proxy = """
        local t = {}
        local function add(s) log = (log or '') .. s .. ';' end
        function t.SetGooglePlayAvaiable(self, supported, perf) add('gp:' .. tostring(supported) .. ',' .. perf) end
        function t.UpdateLocalPrice(self, prices) add('price:' .. prices) end
        function t.PaySuccess(self, token, order, ext) add('ok:' .. token .. ',' .. order .. ',' .. ext) end
        function t.PayFailed(self, err, ext) add('fail:' .. err .. ',' .. ext) end
        return t
        """;

    public PaymentFlowTests()
        : base(new Dictionary<string, string> { ["assets/hotres/lua2/UI/PayMent/PaymentProxy.lua"] = Proxy })
    {
    }

    [Fact]
    public void SettingUpTheStoreReportsSupportAndLocalPrices()
    {
        Run("PaymentManager.InitProductList('gems_small;gems_large')");
        EngineLoop.Tick(0.02f);

        // Support is reported before the prices, and the prices arrive as one text of alternating
        // sku and price, so two products give four fields.
        Assert.Equal("gp:true,0;price:gems_small;0.99;gems_large;4.99;", Log());
        Assert.Contains(DesktopBridge.Calls, c => c.Member == "initProductList" && (string?)c.Args[0] == "gems_small;gems_large");
    }

    [Theory]
    [InlineData(ChannelErrors.SUCCESS, false, "ok:desktop-token-order-1,order-1,gems_small;")]
    [InlineData(5, false, "fail:5,gems_small;")]
    [InlineData(ChannelErrors.SUCCESS, true, "")]
    public void APurchaseAnswersThePaymentScript(int payResult, bool silent, string expected)
    {
        Run("PaymentManager.InitProductList('gems_small')");
        EngineLoop.Tick(0.02f);
        // Drops the support and price entries of the set-up, so that the expected text holds the
        // purchase's answer alone.
        Run("log = nil");
        StoreStandIn.Current.PayResult = payResult;
        StoreStandIn.Current.Silent = silent;

        Run("PaymentManager.Pay(7, 3, 'gems_small', 'order-1', 0.99, 100, 'Gems', 'x')");
        EngineLoop.Tick(0.02f);

        Assert.Equal(expected, Log());
        var pay = Assert.Single(DesktopBridge.Calls, c => c.Member == "pay");
        // The bridge gets the order, the sku and a 0; the price, amount and names in the Lua call
        // are not among its arguments. This holds for the silent case too: the store was asked, it
        // just did not answer.
        Assert.Equal(["order-1", "gems_small", 0], pay.Args);
    }

    // A restart destroys the payment object and keeps the store: the store's answer to the next
    // purchase went to an object that was not there and was dropped, the player's money unheard of.
    [Theory]
    [InlineData(ChannelErrors.SUCCESS, "ok:desktop-token-order-2,order-2,gems_small;")]
    [InlineData(5, "fail:5,gems_small;")]
    public void APurchaseAfterARestartStillAnswersThePaymentScript(int payResult, string expected)
    {
        Run("PaymentManager.InitProductList('gems_small')");
        EngineLoop.Tick(0.02f);
        PaymentManager.DestroyAll();
        EngineLoop.Tick(0.02f);
        // Confirms the starting point: if the object were still there, this would merely repeat
        // the ordinary purchase.
        Assert.Null(GameObject.Find(PaymentManager.ObjectName));
        Run("log = nil");
        StoreStandIn.Current.PayResult = payResult;

        Run("PaymentManager.Pay(7, 3, 'gems_small', 'order-2', 0.99, 100, 'Gems', 'x')");
        EngineLoop.Tick(0.02f);

        Assert.Equal(expected, Log());
    }

    [Fact]
    public void PayingWithoutAStoreFailsAtOnceAndFinishingDoesNothing()
    {
        Run("PaymentManager.FinishPay('gems_small')");
        Run("PaymentManager.Pay(7, 3, 'gems_small', 'order-1', 0.99, 100, 'Gems', 'x')");

        // No tick is run before this check, so the failure must reach the script within the Pay
        // call itself, with -100 as the error and an empty last field. FinishPay adds nothing to
        // the log.
        Assert.Equal("fail:-100,;", Log());
        Assert.DoesNotContain(DesktopBridge.Calls, c => c.ClassName == DesktopBridge.GoogleBridge);
    }

    [Fact]
    public void ASecondSetUpCallsTheStoreAgainOnTheSameObject()
    {
        Run("PaymentManager.InitProductList('a')");
        var first = PaymentManager.Instance;
        Run("PaymentManager.InitProductList('a')");

        Assert.NotNull(first);
        Assert.Same(first, PaymentManager.Instance);
        Assert.Single(GameObject.Find(PaymentManager.ObjectName)!.GetComponents<PaymentManager>());
        // The repeated set-up makes both bridge calls again, hence two of each, while the object
        // and its component stay single.
        Assert.Equal(2, DesktopBridge.Calls.Count(c => c.Member == "initSDK"));
        Assert.Equal(2, DesktopBridge.Calls.Count(c => c.Member == "initProductList"));
    }

    /// <summary>
    /// Act 100 carries prices, which go to the script joined by ';'. An entry with ';' in its sku
    /// or price would shift the pairs after it, so it is skipped: of "a", "b;c", "d" at "3;4" and
    /// "e", the script hears "a;1;e;5". When no entry is left the script is not called. In act 4,
    /// err "7" and ext 5 show that text and numbers are both accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"act":100,"products":[{"sku":"a","pri":"1"},{"sku":"b;c","pri":"2"},{"sku":"d","pri":"3;4"},{"sku":"e","pri":"5"}]}""", "price:a;1;e;5;")]
    [InlineData("""{"act":100,"products":[{"sku":"x;y","pri":"1"}]}""", "")]
    [InlineData("""{"act":100,"products":[]}""", "")]
    [InlineData("""{"act":3,"err":1}""", "")]
    [InlineData("""not json""", "")]
    [InlineData("""[1,2]""", "")]
    [InlineData("""{"act":4,"err":"7","ext":5}""", "fail:7,5;")]
    public void AnswersFromTheBridgeAreReadSafely(string json, string expected)
    {
        using var log = new LogCapture();
        var manager = new GameObject(PaymentManager.ObjectName).AddComponent<PaymentManager>();

        // The handler is called directly, so neither the store nor a tick is needed before the log
        // is read.
        manager.PaymentCallback(json);

        Assert.Equal(expected, Log());
        // The inputs that contain a ';' are just those with a skipped entry, so the JSON itself
        // tells whether the warning is due.
        if (json.Contains(';', StringComparison.Ordinal))
        {
            Assert.Contains(log.Warnings, w => w.Contains("';' in its sku or price", StringComparison.Ordinal));
        }
    }
}
