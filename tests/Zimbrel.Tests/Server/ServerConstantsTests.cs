/*
 * Keeps three things in step: the plain values in the deploy file, the encrypted literals in
 * ServerConstants and AppConfiguration, and the source that ConstantsGenerator writes. Literals
 * are decrypted with the default passphrase and salt and compared with the deploy file beside the
 * executable; the generator runs on the repository's copy and its text is compared with the
 * committed file. After a change to a deployed value the constants have to be generated again, or
 * these tests fail.
 */
using System.Runtime.CompilerServices;
using Newtonsoft.Json.Linq;
using Zimbrel.Commands;
using Zimbrel.Server;

namespace Zimbrel.Tests.Server;

public class ServerConstantsTests
{
    // The deploy file is copied beside the executable, the same one the reward server reads.
    private static readonly byte[] _defaultSalt = AppSettings.ParseSalt(AppSettings.DEFAULT_SALT);

    private static readonly JObject _deploy =
        JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DeploySettings.RELATIVE_PATH)));

    [Fact]
    public void The_base_url_literal_decrypts_to_the_deployed_base_url()
    {
        Assert.Equal((string)_deploy["baseUrl"]!, ApiService.Decrypt(AppConfiguration.encryptedUri, AppSettings.DEFAULT_PASSPHRASE, _defaultSalt));
    }

    [Theory]
    [InlineData("endpoints")]
    [InlineData("fields")]
    public void Every_literal_decrypts_to_its_deployed_value(string section)
    {
        var literals = section == "endpoints" ? ServerConstants.Endpoints : ServerConstants.Fields;
        var plain = ((JObject)_deploy[section]!).Properties().ToDictionary(p => p.Name, p => (string)p.Value!);

        // The key sets are compared first, since the check below walks the deploy keys alone and
        // would miss a constant without a deployed value.
        Assert.Equal(plain.Keys.Order(), literals.Keys.Order());
        Assert.All(plain, entry => Assert.Equal(entry.Value, ApiService.Decrypt(literals[entry.Key], AppSettings.DEFAULT_PASSPHRASE, _defaultSalt)));
    }

    [Fact]
    public void Every_call_the_app_makes_has_its_constant()
    {
        Assert.All(DeploySettings.EndpointKeys, key => Assert.Contains(key, ServerConstants.Endpoints.Keys));
        Assert.All(DeploySettings.FieldKeys, key => Assert.Contains(key, ServerConstants.Fields.Keys));
        Assert.Equal(ServerConstants.ENDPOINT_GET_USER_TASK, ServerConstants.Endpoints["GetUserTask"]);
        Assert.Equal(ServerConstants.FIELD_GOOGLE_USER_ID, ServerConstants.Fields["googleUserId"]);
    }

    [Fact]
    public void The_committed_source_is_what_the_generator_makes_from_the_repository_deploy_file()
    {
        var root = RepositoryRoot();
        var generated = ConstantsGenerator.Generate(
            DeploySettings.Read(Path.Combine(root, DeploySettings.RELATIVE_PATH)),
            AppSettings.DEFAULT_PASSPHRASE,
            _defaultSalt);

        // An exact text match, so generation has to be repeatable: the same settings, passphrase
        // and salt must give the same encrypted text. Line endings count too.
        Assert.Equal(generated, File.ReadAllText(Path.Combine(root, ConstantsGenerator.RELATIVE_OUTPUT)));
    }

    /// <summary>
    /// An underscore goes before a capital inside the key, but not before the first letter or at a
    /// digit: googleUserId gives GOOGLE_USER_ID, v2code gives V2CODE.
    /// </summary>
    [Theory]
    [InlineData("Login", "LOGIN")]
    [InlineData("GetUserTask", "GET_USER_TASK")]
    [InlineData("googleUserId", "GOOGLE_USER_ID")]
    [InlineData("empty", "EMPTY")]
    [InlineData("v2code", "V2CODE")]
    public void Deploy_keys_become_upper_case_constant_names(string key, string name)
    {
        Assert.Equal(name, ConstantsGenerator.ConstantName(key));
    }

    /// <summary>
    /// A leading digit is refused, as in "2fa", though a digit further in is accepted, as in v2code
    /// above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("get-ads")]
    [InlineData("2fa")]
    [InlineData("x\"y")]
    public void Keys_that_cannot_name_a_constant_are_refused(string key)
    {
        Assert.Throws<InvalidDataException>(() => ConstantsGenerator.ConstantName(key));
    }

    // The source file's own path as the compiler saw it: inside the repository even when the
    // build output lives elsewhere.
    private static string RepositoryRoot([CallerFilePath] string sourceFile = "")
    {
        // The source path is tried first and the build folder second; from either, the search
        // climbs until a folder holds Zimbrel.slnx or no parent is left.
        foreach (var start in new[] { Path.GetDirectoryName(sourceFile)!, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Zimbrel.slnx")))
                {
                    return folder.FullName;
                }
            }
        }

        throw new InvalidOperationException("No Zimbrel.slnx above the test source or its build output.");
    }
}
