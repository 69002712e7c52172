/*
 * Builds a small resource folder on disk: XML templates, a room table and silent sounds, enough
 * for start-up and the managers to run without the authored resources. TestGame calls WriteAll
 * when it is given no root and then points its ResourceLoader at that folder; Write adds or
 * replaces a single file. Templates refer to one another, to sounds and to scene objects by path,
 * so a renamed entry must be changed wherever its path is written.
 */
using System.Buffers.Binary;

namespace Quibblestar.Tests.AppShell;

/// <summary>Small templates, tables and sounds that stand in for the game's authored resources.</summary>
public static class TestResources
{
    /// <summary>
    /// Has no extension, as templates are loaded that way; Files adds ".xml" for the disk. The
    /// Loading scene spells the same path out in its Include, so the two must change together.
    /// </summary>
    public const string ManagersPath = "Prefabs/Test/Managers";

    /// <summary>
    /// Room 3 is the odd row: it lies one level deeper, inside a Group, its matchcount is not a
    /// number and its reloadspeed has a decimal comma. Tidying it would take those cases away from
    /// tests that read this table.
    /// </summary>
    public const string RoomTable = """
        <Rooms>
          <Room id="1" value="100" speed="5" name="One" matchcount="3" reloadspeed="0.75" health="5" />
          <Room id="2" value="500" speed="7" name="Two" matchcount="4" reloadspeed="0.5" health="6" />
          <Group>
            <Room id="3" value="2500" speed="7.5" name="Three" matchcount="abc" reloadspeed="0,5" health="7" />
          </Group>
          <Room id="4" value="10000" speed="8" name="Four" matchcount="6" reloadspeed="0.4" health="8" />
        </Rooms>
        """;

    /// <summary>
    /// Keys are paths below the resource root, with the extension. Repeating a key would replace
    /// the earlier entry without an error. The Loading scene includes the managers inactive, so
    /// they must be switched on before they can run, and the screens start at alpha 0, invisible
    /// until faded in.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Xmls/RoomDetails.xml"] = RoomTable,

        [ManagersPath + ".xml"] = """
            <Object name="GlobalObjects">
              <DontDestoryParent />
              <Object name="MainCanvas">
                <Canvas />
                <CanvasScaler />
                <CalculateCurrentWidth />
              </Object>
              <Object name="Managers">
                <StackManager mainCanvas="MainCanvas" />
                <InputManager />
                <UserManager CoinCOllectParticle="Prefabs/Effects/Coin">
                  <List field="lstGameData">
                    <Item Id="1" Name="Race" />
                    <Item Id="2" Name="Tug Of War" />
                  </List>
                </UserManager>
                <AnalyticsController />
                <AppEventsManager />
                <InviteLinkController />
              </Object>
              <Object name="AudioManager">
                <AudioSource />
                <AudioManager buttonClick="Audio/click" coinCollect="Audio/coin" />
                <Object name="Music">
                  <AudioSource clip="Audio/music" loop="true" volume="0.5" playOnAwake="true" />
                </Object>
              </Object>
            </Object>
            """,

        ["Prefabs/Effects/Coin.xml"] = """
            <Object name="CoinEffect">
              <RectTransform AnchoredPosition="50,60" />
              <AutoDestory />
              <Object name="Text">
                <RectTransform />
                <Text text="+0" />
              </Object>
            </Object>
            """,

        ["Prefabs/UI/MainScreen.xml"] = Screen("Main"),
        ["Prefabs/UI/InitScreen.xml"] = Screen("Init"),
        ["Prefabs/UI/GameSelection.xml"] = Screen("Selection"),
        ["Prefabs/UI/SettingsScreen.xml"] = Screen("Settings"),

        ["Prefabs/UI/AlertScreen.xml"] = """
            <Object name="Alert">
              <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
              <CanvasGroup alpha="0" />
              <AlertScreen />
              <Object name="MainPanel">
                <RectTransform />
                <Object name="Text">
                  <RectTransform />
                  <Text />
                </Object>
                <Object name="OkButton">
                  <RectTransform />
                  <Image />
                  <Button onClick="AlertScreen.OnDismissButtonPressed" />
                </Object>
              </Object>
            </Object>
            """,

        ["Prefabs/UI/PrivacyScreen.xml"] = """
            <Object name="Privacy">
              <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
              <CanvasGroup alpha="0" />
              <PrivacyScreen />
            </Object>
            """,

        ["Scenes/Loading.xml"] = """
            <Scene>
              <Object name="LoadingCanvas">
                <Canvas />
                <CanvasScaler />
                <Object name="Loading">
                  <RectTransform />
                  <LoadingScene LoadingSceneName="Main" sliderBar="LoadingCanvas/Loading/Bar" txtPercantage="LoadingCanvas/Loading/Percent" globalObjects="GlobalObjects" />
                  <Object name="Bar">
                    <RectTransform />
                    <Slider />
                  </Object>
                  <Object name="Percent">
                    <RectTransform />
                    <Text text="0%" />
                  </Object>
                </Object>
              </Object>
              <Include template="Prefabs/Test/Managers" name="GlobalObjects" active="false" />
            </Scene>
            """,

        ["Scenes/Main.xml"] = """
            <Scene>
              <Object name="Backdrop">
                <SpriteRenderer />
                <Background />
              </Object>
            </Scene>
            """,
    };

    /// <summary>
    /// The label names just the root object: "Main" gives MainLayout, while the name MainScreen
    /// stands in the file path. It goes in unescaped, so it must be valid inside an XML attribute.
    /// </summary>
    private static string Screen(string label) => $"""
        <Object name="{label}Layout">
          <RectTransform AnchorMin="0,0" AnchorMax="1,1" SizeDelta="0,0" />
          <CanvasGroup alpha="0" />
          <Object name="Button">
            <RectTransform />
            <Image />
            <Button />
          </Object>
        </Object>
        """;

    public static void WriteAll(string root)
    {
        foreach (var (path, text) in Files) Write(root, path, text);
        // These names answer the Audio/click, Audio/coin and Audio/music clips of the managers
        // template; a new clip there needs its name added here.
        foreach (var name in new[] { "click", "coin", "music" })
        {
            var file = Path.Combine(root, "Audio", name + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Wav(0.05));
        }
    }

    /// <summary>
    /// Overwrites a file that exists, so a call after WriteAll replaces a template, while one made
    /// before it is lost if the path is the same.
    /// </summary>
    public static void Write(string root, string relativePath, string text)
    {
        // Path.Combine drops the root when the second path is rooted, so relativePath must not
        // start with a slash.
        var file = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A silent mono 16-bit WAVE file of <paramref name="seconds"/>.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var samples = (int)(rate * seconds);
        // 44 header bytes, then two for each sample. A new array is all zeros, which is silence in
        // signed 16-bit sound, so the samples need no writing.
        var data = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(data);
        // The RIFF size leaves out the first 8 bytes: 0.05 s at 8000 Hz is 400 samples, so 836 of
        // the file's 844 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 36 + samples * 2);
        "WAVE"u8.CopyTo(data.AsSpan(8));
        "fmt "u8.CopyTo(data.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), rate);
        // Bytes per second, 16000 at the default rate. A change of channel count or sample width
        // must also reach the two fields below and both sizes.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        // Counts bytes, not samples: 800 for 400 samples.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples * 2);
        return data;
    }
}
