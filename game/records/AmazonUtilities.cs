using System.Reflection;
using Amazon;
using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.DataModel;
using Amazon.Runtime;

namespace Dipole;

/// <summary>
/// The cloud client of the game: credentials of an unauthenticated Cognito identity, a DynamoDB client signed
/// with them, and the object-persistence context that saves the records. All network work happens in the
/// background; completions are handed to the main loop with <see cref="Engine.Post"/>. Nothing here throws into
/// the caller: failures end as log lines.
/// </summary>
public static class AmazonUtilities
{
    public const string RegionName = "ap-southeast-2";

    private static readonly RegionEndpoint region = RegionEndpoint.GetBySystemName(RegionName);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
    private static readonly SaveConfig SaveOptions = new() { IgnoreNullValues = false };

    private static CognitoCredentials? _credentials;
    private static AmazonDynamoDBClient? _ddbClient;
    private static IDynamoDBContext? _context;
    private static string? setupError;
    private static readonly Action LogSavedData = () => Log.Info("Saved Data");
    private static int pending;

    /// <summary>The identity pool ("region:guid"); a setting of the finished game. Never logged.</summary>
    public static string identityPoolID => GameConfig.Current.IdentityPoolId;

    /// <summary>True once <see cref="SetUpCredentials"/> has built a usable client.</summary>
    internal static bool IsSetUp => _context != null;

    /// <summary>Sign-ins and saves whose completion has not yet been handed to the main loop.</summary>
    internal static int PendingOperations => Volatile.Read(ref pending);

    /// <summary>The credentials object (tests read the identity id from it).</summary>
    internal static CognitoCredentials? Credentials => _credentials;

    /// <summary>The table client (tests use it to look at what was stored).</summary>
    internal static AmazonDynamoDBClient? Client => _ddbClient;

    /// <summary>
    /// Builds the credentials, table client and context anew, then, when the network is reachable, starts the
    /// credentials request. Answers true when the request was started; its outcome is logged on the main loop
    /// ("Login Success", or an error line).
    /// </summary>
    public static bool UnauthenticatedLogin()
    {
        SetUpCredentials();
        if (!NetworkUtilities.CheckConnection()) return false;

        CognitoCredentials? credentials = _credentials;
        Engine? engine = Engine.Current; // completions go to this run's main loop, never to a later one
        if (credentials == null)
        {
            string reason = setupError ?? "the cloud client is not set up";
            Engine.PostTo(engine, () => CredentialsCallback(new InvalidOperationException(reason)));
            return true;
        }
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            Exception? error = null;
            try
            {
                await credentials.GetCredentialsAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e;
            }
            Engine.PostTo(engine, () => CredentialsCallback(error));
            Interlocked.Decrement(ref pending);
        });
        return true;
    }

    /// <summary>
    /// Saves <paramref name="table"/> as an item of its table in the background. Offline the record is dropped
    /// without a trace. Otherwise "Saved Data" is logged on the main loop when the save has ended, whatever
    /// its outcome; a failed save also writes its reason to the error log first.
    /// </summary>
    public static void CreateTableData<T>(ref T table)
        where T : class
    {
        if (!NetworkUtilities.CheckConnection()) return;
        Engine? engine = Engine.Current; // completions go to this run's main loop, never to a later one

        IDynamoDBContext? context = _context;
        T record = table;
        Task save;
        if (context == null || record == null)
        {
            save = Task.FromException(new InvalidOperationException(
                record == null ? "there is no record to save" : setupError ?? "the cloud client is not set up"));
        }
        else if (HashKeyIsEmpty(record))
        {
            // Empty texts go out as they stand, so an empty key would too: the table service refuses it (an emulator
            // may even store it), so it is refused here, with the same outcome as the service's refusal.
            save = Task.FromException(new InvalidOperationException("the player ID, the item's key, is empty"));
        }
        else
        {
            save = Task.Run(() => context.SaveAsync(record, SaveOptions, CancellationToken.None));
        }
        string tableName = TableName(typeof(T));
        Interlocked.Increment(ref pending);
        save.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                string reason = t.IsCanceled ? "cancelled" : Describe(t.Exception!.GetBaseException());
                Engine.PostTo(engine, () => Log.Error($"Cloud save to {tableName} failed: {reason}"));
            }
            _ = t.Exception; // observed: the outcome is reported above, not rethrown
            Engine.PostTo(engine, LogSavedData);
            Interlocked.Decrement(ref pending);
        }, TaskScheduler.Default);
    }

    /// <summary>Drops the clients (tests; the game builds them once per run).</summary>
    internal static void Reset()
    {
        _context?.Dispose();
        _ddbClient?.Dispose();
        _context = null;
        _ddbClient = null;
        _credentials = null;
        setupError = null;
    }

    private static void SetUpCredentials()
    {
        Reset();
        try
        {
            string? serviceUrl = GameConfig.Current.AwsServiceUrl;
            if (string.IsNullOrWhiteSpace(serviceUrl)) serviceUrl = null;
            else CognitoIdentityClient.CheckEndpoint(serviceUrl);

            var identity = new CognitoIdentityClient(RegionName, serviceUrl, RequestTimeout);
            _credentials = new CognitoCredentials(identityPoolID, identity);

            var config = new AmazonDynamoDBConfig { Timeout = RequestTimeout };
            if (serviceUrl != null)
            {
                // Setting ServiceURL clears the region; without AuthenticationRegion the SDK would sign for us-east-1.
                config.ServiceURL = serviceUrl;
                config.AuthenticationRegion = RegionName;
            }
            else
            {
                config.RegionEndpoint = region;
            }
            _ddbClient = new AmazonDynamoDBClient(_credentials, config);
            AmazonDynamoDBClient client = _ddbClient;
            _context = new DynamoDBContextBuilder()
                .WithDynamoDBClient(() => client)
                .ConfigureContext(c =>
                {
                    c.DisableFetchingTableMetadata = true; // a metadata fetch would block the first save
                    c.IsEmptyStringValueEnabled = true; // an emptied survey answer is stored as "", not dropped as null
                })
                .Build();
        }
        catch (Exception e) when (e is ArgumentException or AmazonClientException or InvalidOperationException)
        {
            Reset();
            setupError = "the cloud client could not be set up: " + Describe(e);
        }
    }

    private static void CredentialsCallback(Exception? error)
    {
        if (error is CognitoIdentityException { ErrorType: "NotConfigured" })
            Log.Warning("Cloud records are off: no identity pool is configured.");
        else if (error != null) Log.Error("Cloud sign-in failed: " + Describe(error));
        else Log.Info("Login Success");
    }

    private static bool HashKeyIsEmpty(object record)
    {
        foreach (MemberInfo member in record.GetType().GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!member.IsDefined(typeof(DynamoDBHashKeyAttribute), true)) continue;
            object? key = member is PropertyInfo p ? p.GetValue(record) : member is FieldInfo f ? f.GetValue(record) : null;
            return key is null or "";
        }
        return false;
    }

    private static string TableName(Type type) =>
        type.GetCustomAttributes(typeof(DynamoDBTableAttribute), false) is [DynamoDBTableAttribute t, ..] ? t.TableName : type.Name;

    /// <summary>One line about a failure, with the pool id cut out.</summary>
    internal static string Describe(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        string text;
        if (e is CognitoIdentityException) text = e.Message;
        else if (e is AmazonServiceException s)
            text = $"{e.GetType().Name}: HTTP {(int)s.StatusCode} {s.ErrorCode}: {(s.InnerException is { } inner && s.Message.Contains("inner exception", StringComparison.OrdinalIgnoreCase) ? inner.Message : s.Message)}";
        else text = e.GetType().Name + ": " + e.Message;
        if (text.Length > 300) text = text[..300] + "...";
        string pool = identityPoolID;
        if (pool.Length > 0) text = text.Replace(pool, "<pool>", StringComparison.Ordinal);
        return text.ReplaceLineEndings(" ");
    }
}
