namespace DevServer;

/// <summary>The package configuration served when no source is given: hot update on, from the dev CDNs.</summary>
static class DefaultPackageConfig
{
    public const string Json = """
        {
          "ID": 1,
          "Name": "dev",
          "PackageNames": ["DEFAULT"],
          "UpdateFlag": true,
          "UptURL": "{{cdn}}",
          "AlternateUptURL": "",
          "CDNUptURL": ["{{cdn}}"],
          "CDNErrorCount": 3,
          "FilesMD5": "{{filesMD5}}",
          "WebClientType": 1,
          "ThreadCountPerProcessor": 1,
          "ResVersion": "{{resVersion}}",
          "ForceUpdateFlag": 0,
          "ClientIP": "127.0.0.1",
          "IsWhiteIP": false,
          "Languange": 1,
          "ShowLanuageOnStart": true,
          "ShowLanguage": [1],
          "ChooseLanguage": true
        }
        """;
}
