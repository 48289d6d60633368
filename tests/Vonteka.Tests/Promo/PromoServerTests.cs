/*
 * Runs PromoApp inside the test process and questions it over real HTTP. Before each test
 * InitializeAsync writes a catalogue, one picture and a text file outside the pictures folder,
 * then starts the server on them; DisposeAsync stops the server before it deletes the folder. Get
 * turns a path into a status and a body for the tests to compare. The last two tests send no
 * request: one checks that a folder without a catalogue is refused, the other compares the shipped
 * sample with what PromoBanner paints.
 */
using System.Net;
using Vonteka.AssetGen.Art;
using Vonteka.AssetGen.Imaging;
using Vonteka.PromoServer;
using Vonteka.Tests.Assets;

namespace Vonteka.Tests.Promo;

/// <summary>The promo server of tools/PromoServer on a loopback port, with a catalogue the test writes.</summary>
public sealed class PromoServerTests : IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-catalog-").FullName;
    readonly HttpClient client = new();
    PromoApp server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(dir, "pictures"));
        File.WriteAllBytes(Path.Combine(dir, "pictures", "a.png"), Support.Pictures.Png(4, 4));
        // Bait one level above the pictures: its text must not turn up in the answer to a path
        // that climbs out of their folder.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "not a picture");
        // Title 7 has no "*" entry and title 8 has nothing else, so both ways of serving an
        // unlisted language are covered: "de" falls back to "en" for 7, and "fr" to "*" for 8.
        File.WriteAllText(Path.Combine(dir, PromoCatalog.FileName), """
            { "titles": {
                "7:vonteka": {
                  "en": { "picture": "a.png", "link": "https://store.example/en" },
                  "ja": { "picture": "https://cdn.example/ja.png", "link": "https://store.example/ja" } },
                "8:other": { "*": { "picture": "a.png", "link": "" } } } }
            """);
        // Port 0 lets the system pick a free port, so the real address is known once StartAsync
        // has bound it.
        server = PromoApp.Create(dir, ["--urls", "http://127.0.0.1:0"], echo: false);
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        client.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    async Task<(HttpStatusCode status, string body)> Get(string pathAndQuery)
    {
        using var response = await client.GetAsync(server.Address + pathAndQuery);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("title=7%3Avonteka&platform=android&lang=en", "{server}/pictures/a.png|https://store.example/en")]
    [InlineData("title=7%3Avonteka&platform=android&lang=de", "{server}/pictures/a.png|https://store.example/en")]
    [InlineData("title=7:vonteka&platform=android&lang=ja", "https://cdn.example/ja.png|https://store.example/ja")]
    [InlineData("title=8%3Aother&platform=android&lang=fr", "{server}/pictures/a.png|")]
    public async Task The_answer_names_the_picture_and_link_of_the_key_and_language(string query, string expected)
    {
        var (status, body) = await Get("/cross/?" + query);
        Assert.Equal(HttpStatusCode.OK, status);
        // A bare picture name comes back as an address under this server's /pictures/, an absolute
        // one unchanged. The "|" stays even when the link after it is empty.
        Assert.Equal(expected.Replace("{server}", server.Address), body);
    }

    [Theory]
    [InlineData("/cross/?title=9%3Anone&platform=android&lang=en")]
    [InlineData("/cross/")]
    [InlineData("/pictures/missing.png")]
    [InlineData("/pictures/..%2Fsecret.txt")]
    [InlineData("/pictures/%2E%2E%2Fcatalog.json")]
    [InlineData("/pictures/.hidden.png")]
    public async Task Unknown_keys_and_names_outside_the_pictures_folder_are_not_found(string path)
    {
        var (status, body) = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.DoesNotContain("not a picture", body);
    }

    [Fact]
    public async Task Pictures_are_served_and_every_request_is_logged()
    {
        using var response = await client.GetAsync(server.Address + "/pictures/a.png");
        Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(Support.Pictures.Png(4, 4), await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("GET /pictures/a.png 200", server.Requests);
    }

    [Fact]
    public void A_folder_without_a_catalogue_is_refused()
    {
        // The pictures folder exists but holds no catalogue, so the refusal is about the missing
        // file and not about a missing folder.
        var e = Assert.Throws<InvalidDataException>(() => PromoApp.Create(Path.Combine(dir, "pictures"), []));
        Assert.Contains(PromoCatalog.FileName, e.Message);
    }

    [Fact]
    public void The_shipped_sample_picture_is_what_the_asset_generator_paints()
    {
        string shipped = Path.Combine(AssetFiles.RepoRoot, "tools", "PromoServer", "catalog", "pictures", PromoBanner.FileName);
        // Compared byte for byte, so a change to the painting or to the encoder also needs the
        // shipped file written again.
        Assert.Equal(Png.Encode(PromoBanner.Paint()), File.ReadAllBytes(shipped));
        var sample = PromoCatalog.Load(Path.Combine(AssetFiles.RepoRoot, "tools", "PromoServer", "catalog")).Find("7:vonteka", "en");
        Assert.Equal(PromoBanner.FileName, sample!.Picture);
    }
}
