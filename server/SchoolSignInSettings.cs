namespace Dipole.Server;

/// <summary>
/// Section "Dipole:SchoolSignIn": the school's OpenID Connect provider (its issuer, and the client the IT person
/// registered there for this service) and who of its accounts may sign in as a teacher.
/// </summary>
public sealed class SchoolSignInSettings
{
    /// <summary>The provider's issuer address (its discovery document is below it); empty: no school sign-in.</summary>
    public string Issuer { get; set; } = "";

    public string ClientId { get; set; } = "";

    public string ClientSecret { get; set; } = "";

    /// <summary>E-mail domains whose accounts are teachers (e.g. "school.example").</summary>
    public string[] AllowedDomains { get; set; } = [];

    /// <summary>Single e-mail addresses admitted besides the domains (a visiting teacher).</summary>
    public string[] AllowedEmails { get; set; } = [];

    /// <summary>What the sign-in page calls the school's accounts.</summary>
    public string Name { get; set; } = "your school account";

    /// <summary>"code id_token" (the ID token signed twice over: in the answer and from the code) or "code".</summary>
    public string ResponseType { get; set; } = "code id_token";

    /// <summary>False only for a provider on this machine without https (tests).</summary>
    public bool RequireHttpsMetadata { get; set; } = true;

    public bool Enabled => !string.IsNullOrWhiteSpace(Issuer);

    /// <summary>True when the verified e-mail address belongs to an admitted domain or is on the list.</summary>
    public bool Admits(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return false;
        string e = email.Trim();
        int at = e.LastIndexOf('@');
        if (at <= 0 || at == e.Length - 1) return false;
        string domain = e[(at + 1)..];
        return AllowedEmails.Any(a => string.Equals(a.Trim(), e, StringComparison.OrdinalIgnoreCase))
            || AllowedDomains.Any(d => string.Equals(d.Trim().TrimStart('@'), domain, StringComparison.OrdinalIgnoreCase));
    }

    public void Validate(string section)
    {
        if (!Enabled) return;
        if (!Uri.TryCreate(Issuer, UriKind.Absolute, out Uri? issuer) || (issuer.Scheme != Uri.UriSchemeHttps && RequireHttpsMetadata))
            throw new InvalidOperationException($"The setting {section}:Issuer must be an https address (it is '{Issuer}').");
        if (string.IsNullOrWhiteSpace(ClientId)) throw new InvalidOperationException($"The setting {section}:ClientId is empty.");
        if (AllowedDomains.Length == 0 && AllowedEmails.Length == 0)
            throw new InvalidOperationException($"The settings {section}:AllowedDomains and AllowedEmails are both empty: no one could sign in.");
        if (ResponseType is not ("code" or "code id_token")) throw new InvalidOperationException($"The setting {section}:ResponseType is 'code' or 'code id_token'.");
    }
}
