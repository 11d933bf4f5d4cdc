/*
 * Carries one payment to TamberlinSDK.ReportPay, which reads option as a TLPayType: 2 becomes
 * "payermax", 9 becomes null.
 */
namespace DiceHost.Platform.Tamberlin;

public sealed class PaymentReportInfo
{
    public string? orderId;
    public string? extraParam;
    public int option;
    public string? itemId;
    public string? productName;
    public int productCount;
    public int sceneId;
    public int payAmount;
}
