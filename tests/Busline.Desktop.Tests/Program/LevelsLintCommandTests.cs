namespace Busline.Desktop.Tests.Program;

public sealed class LevelsLintCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-lint-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Levels_check_runs_the_content_lint_and_names_the_file_and_place_of_each_finding()
    {
        Directory.CreateDirectory(Path.Combine(dir, "career"));
        File.WriteAllText(Path.Combine(dir, "career", "00-lint.json"), """
            { "start": "stop.depot",
              "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market" } ],
              "props": [ { "kind": "goalBlock", "at": "stop.market", "tag": "ConsWim" } ],
              "intro": { "call": "ActiveControls", "class": "CameraScript",
                         "keys": [ { "t": 0, "at": [0, 10, 0], "lookAt": [0, 0, 0] }, { "t": 2, "at": [0, 5, 0], "lookAt": [0, 0, 0] } ] } }
            """);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelsCommand.Check(dir, output, error);
        var text = output.ToString();
        Assert.Equal(1, code);
        Assert.Contains("career/00-lint.json: $.intro.call: CameraScript has no method 'ActiveControls'", text);
        Assert.Contains("career/00-lint.json: $.props[0].tag: 'ConsWim'", text);
        // With its only goal block mistagged, nothing carries the goal and forbidden tags the parking judge looks for.
        Assert.Contains("Tags.LookedFor: 'ConsWin'", text);
        Assert.Contains("Tags.LookedFor: 'ConsFail'", text);
        // One line per finding, and the count says how many (the tags the other scripted content looks for are missing here too).
        int findings = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.True(findings >= 4, text);
        Assert.Contains($"{findings} problem(s)", error.ToString());
    }
}
