using ContentMaker;

// Makes the game's generated media: the default radio station's music (synthesised here, encoded with Debian's
// oggenc and lame), the paint shop's paint pictures, the game's icon, the test fixtures of the radio and the stop
// announcements (spoken by espeak-ng). The outputs are committed; run this after changing it.
// Usage: dotnet run --project tools/ContentMaker [-- radio|textures|icon|fixtures|announcements|all]   (needs vorbis-tools, lame, espeak-ng)
var root = (Tooling.Repo.Find() ?? Directory.GetCurrentDirectory());
var what = args.Length > 0 ? args[0] : "all";
int failures = 0;
if (what is "radio" or "all") failures += Music.WriteStation(Path.Combine(root, "content", "radio"));
if (what is "textures" or "all") failures += Pictures.WriteTextures(Path.Combine(root, "content", "textures"));
if (what is "announcements" or "all") failures += Announcements.Write(Path.Combine(root, "content", "announcements"));
if (what is "icon" or "all") failures += Icon.Write(Path.Combine(root, "content", "icons"));
if (what is "fixtures" or "all") failures += Music.WriteFixtures(Path.Combine(root, "tests", "Desktop.Tests", "Fixtures", "radio"));
return failures == 0 ? 0 : 1;

