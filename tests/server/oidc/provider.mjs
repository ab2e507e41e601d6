// A certified OpenID Connect provider (oidc-provider) for the class service's sign-in test, on loopback only.
// Usage: node provider.mjs PORT CLIENT_ID CLIENT_SECRET REDIRECT_URI
// Any login name is an account whose e-mail is that name (the test chooses the school's domain by it); the
// development interactions ask for a login and a consent, as a school's provider would.
import Provider from 'oidc-provider';

const [port, clientId, clientSecret, redirectUri] = process.argv.slice(2);
const issuer = `http://127.0.0.1:${port}`;

const provider = new Provider(issuer, {
  clients: [{
    client_id: clientId,
    client_secret: clientSecret,
    redirect_uris: [redirectUri],
    response_types: ['code id_token', 'code'],
    grant_types: ['authorization_code', 'implicit'],
  }],
  async findAccount(ctx, id) {
    return {
      accountId: id,
      async claims() {
        return { sub: `subject-of-${id}`, email: id, email_verified: true, name: id };
      },
    };
  },
  claims: { openid: ['sub'], email: ['email', 'email_verified'], profile: ['name'] },
  cookies: { keys: ['dipole-test-provider-only'] },
  features: { devInteractions: { enabled: true } },
  pkce: { required: () => false },
});

provider.listen(Number(port), '127.0.0.1', () => {
  console.log(`READY ${issuer}`);
});
