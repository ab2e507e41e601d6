using System.Text.Json.Serialization;

namespace Dipole.Contract;

/// <summary>The JSON shapes of the contract's nested objects, generated at build (no reflection at run time).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, MaxDepth = 8)]
[JsonSerializable(typeof(RegistrationAnswer))]
[JsonSerializable(typeof(AnswerCount[]))]
[JsonSerializable(typeof(AssistSettings))]
public sealed partial class ContractJson : JsonSerializerContext
{
}
