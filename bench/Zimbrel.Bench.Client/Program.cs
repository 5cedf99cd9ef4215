/*
 * Times the client's cipher calls and its local store operations one after another in a single
 * process. Main builds a store in a fresh folder under the temp path, seeds it with one user, and
 * passes each operation as a delegate to Median, which returns microseconds. The store must be set
 * up before the securities row is read, because the registration figure decrypts values from that
 * row. Figures collect in a list and are printed only after the store is disposed and its folder
 * deleted, so a run that throws prints none.
 */
using System.Diagnostics;
using System.Globalization;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Bench.Client;

/// <summary>
/// Median time per call of the client's cipher and store operations, in microseconds. Prints one
/// line per figure, then all figures as one JSON object on the last line.
/// </summary>
public static class Program
{
    private const int WARMUP = 200;

    public static int Main()
    {
        DebugLog.EchoToStandardError = false;
        var passphrase = AppSettings.Current.Passphrase;
        var plain = "api/wallet/withdraw";
        var cipher = ApiService.Encrypt(plain, passphrase);

        // The decryptions one registration call makes: its eight field names, the endpoint, and
        // the base URL twice over from the stored row.
        string[] registrationFields =
        [
            ServerConstants.FIELD_DISPLAY_NAME, ServerConstants.FIELD_EMAIL, ServerConstants.FIELD_MOBILE_NUMBER,
            ServerConstants.FIELD_DEVICE_ID, ServerConstants.FIELD_EMPTY, ServerConstants.FIELD_GOOGLE_USER_ID,
            ServerConstants.FIELD_REFERRAL_CODE, ServerConstants.FIELD_ZERO,
        ];

        var root = Path.Combine(Path.GetTempPath(), "zimbrel-bench-" + Guid.NewGuid().ToString("N"));
        var folders = new AppFolders(
            Directory.CreateDirectory(Path.Combine(root, "data")).FullName,
            Directory.CreateDirectory(Path.Combine(root, "temp")).FullName,
            Path.Combine(AppContext.BaseDirectory, "assets"));
        var figures = new List<(string Name, double Microseconds)>();
        try
        {
            using var store = new DataService("StackDB.s3db", folders);
            store.CreateDB();
            store.HandleSecurites();
            store.InsertUser(new TblUser { userid = 1, username = "bench", emailid = "bench@example.com" });
            var secure = store.GetSecurities()!;

            figures.Add(("encrypt_us", Median(300, () => ApiService.Encrypt(plain, passphrase))));
            figures.Add(("decrypt_us", Median(300, () => ApiService.Decrypt(cipher, passphrase))));
            figures.Add(("registration_decryptions_us", Median(60, () =>
            {
                foreach (var field in registrationFields)
                {
                    ApiService.Decrypt(field, passphrase);
                }

                ApiService.Decrypt(ServerConstants.ENDPOINT_REGISTRATION, passphrase);
                // The inner call's result is the cipher text for the outer one, so DecryptionKey2
                // is applied first, then DecryptionKey1. With the eight fields and the endpoint,
                // one sample is eleven decryptions: the figure is per registration, not per
                // decryption.
                ApiService.Decrypt(ApiService.Decrypt(secure.EncryptionURL2!, secure.DecryptionKey2!), secure.DecryptionKey1!);
            })));
            figures.Add(("get_user_us", Median(2000, () => store.GetUser())));
            // The counter carries on from the warm-up, so each call writes a new value: 0 to 199
            // untimed, then 200 to 1199 in the samples.
            var coin = 0;
            figures.Add(("update_coin_us", Median(1000, () => store.UpdateCoin(coin++))));
            figures.Add(("insert_notification_us", Median(1000, () => store.InsertNotification(new TblNotification { Title = "t", Body = "b" }))));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        foreach (var (name, microseconds) in figures)
        {
            Console.WriteLine($"{name,-30} {microseconds,12:F1} us (median)");
        }

        // The invariant culture keeps the decimal separator a point; a comma from the machine's
        // culture would break the JSON.
        Console.WriteLine("{" + string.Join(", ", figures.Select(f =>
            $"\"{f.Name}\": {f.Microseconds.ToString("F1", CultureInfo.InvariantCulture)}")) + "}");
        return 0;
    }

    private static double Median(int samples, Action call)
    {
        for (var i = 0; i < WARMUP; i++)
        {
            call();
        }

        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        Array.Sort(times);
        // An even count has no middle sample, so the two around the middle are averaged: 300
        // samples give the mean of times[149] and times[150].
        return samples % 2 == 1 ? times[samples / 2] : (times[(samples / 2) - 1] + times[samples / 2]) / 2;
    }
}
