using System.Text.Json;

namespace Dipole.Contract;

/// <summary>
/// The class service's answer to a registration: {"success":…,"error":…}, and "classSettings" only when the class
/// sets something. Members that are absent keep their defaults when read.
/// </summary>
public sealed record RegistrationAnswer(bool Success, string Error, ClassSettings? ClassSettings = null)
{
    public string ToJson() => JsonSerializer.Serialize(this, ContractJson.Default.RegistrationAnswer);

    /// <summary>The answer in <paramref name="json"/>, or null when it is not one.</summary>
    public static RegistrationAnswer? Parse(string json)
    {
        try
        {
            RegistrationAnswer? answer = JsonSerializer.Deserialize(json, ContractJson.Default.RegistrationAnswer);
            return answer == null ? null : answer with { Error = answer.Error ?? "" };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: text that is valid JSON but no text (an escaped lone surrogate).
            return null;
        }
    }
}
