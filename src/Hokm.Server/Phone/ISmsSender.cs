namespace Hokm.Server.Phone;

/// <summary>The SMS gateway that delivers verification codes.</summary>
public interface ISmsSender
{
    /// <summary>Hands one text message for <paramref name="phone"/> (normalised, "09" and nine digits) to the gateway.</summary>
    void Send(string phone, string text);
}
