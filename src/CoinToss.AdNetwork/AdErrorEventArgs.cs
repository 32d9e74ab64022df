/*
 * Carries an ad failure's code and message to event handlers, both fixed at construction.
 */
namespace CoinToss.AdNetwork;

public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public const int InternalError = 0;
    public const int NoFill = 3;

    public int Code { get; }

    public string Message { get; }

    /// <summary>
    /// Invariant formatting keeps the code's text independent of the locale.
    /// </summary>
    public override string ToString() => "Code: " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Message: " + Message;
}
