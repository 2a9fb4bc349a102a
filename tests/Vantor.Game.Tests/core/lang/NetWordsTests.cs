/*
 * Runs raw engine error strings through NetWords.Say and compares the sentence a player would
 * read, once in English and once in Chinese. Each case builds its own headless engine, takes the
 * string table from it, then switches that same table between languages. The cases pair known
 * prefixes and codes with fixed wording, and also cover unrecognised text, which is kept after a
 * general phrase, and null, which leaves the general phrase alone.
 */
using Vantor.Engine.Headless;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Tests.Core.Lang;

/// <summary>Failed requests and transfers as a player reads them, from the engine's own reports.</summary>
public sealed class NetWordsTests
{
    [Theory]
    [InlineData("Request timeout", "the server did not answer in time", "服务器响应超时")]
    [InlineData("FTP timeout", "the server did not answer in time", "服务器响应超时")]
    [InlineData("Cannot connect to destination host (connection refused)", "the server cannot be reached", "无法连接到服务器")]
    [InlineData("Cannot resolve destination host", "the server's address cannot be found", "找不到服务器地址")]
    [InlineData("Connection lost: Broken pipe", "the connection was lost", "连接中断")]
    [InlineData("Login refused (530 Login incorrect.)", "the server refused the login", "服务器拒绝登录")]
    [InlineData("Response too large: more than 64 MB, the most this request takes", "the download is larger than the game takes", "下载内容超出大小上限")]
    [InlineData("HTTP/1.1 503 Service Unavailable", "the server answered 503", "服务器返回 503")]
    [InlineData("FTP server refused: 550 No such file", "the file server refused (550)", "文件服务器拒绝了请求（550）")]
    [InlineData("Something odd", "network error: Something odd", "网络错误：Something odd")]
    [InlineData(null, "network error", "网络错误")]
    public void EachKindOfFailureReadsInTheGamesLanguage(string? error, string english, string chinese)
    {
        using var host = new HeadlessHost();
        var strings = Strings.Of(host.Engine);
        // The language is set explicitly before each check, so the result doesn't depend on the
        // language a fresh host starts in.
        strings.Set(Strings.English);
        Assert.Equal(english, NetWords.Say(strings, error));
        strings.Set(Strings.Chinese);
        Assert.Equal(chinese, NetWords.Say(strings, error));
    }
}
