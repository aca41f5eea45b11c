/*
 * Command-line entry that runs one of three modes. With --check or --icons it hands the assets
 * folder to RaylibCheck or IconRenderer and returns their exit code; otherwise it rebuilds the
 * models, the clip package and the seed pictures. While writing, each picture is saved under the
 * seed's files folder and a JSON document with its relative path is collected, then WriteSeed
 * stores each collection as one file. The check mode reads .glb files from the assets folder, so
 * they have to be written first.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using CharacterGen;

// Generates the character models, their animations, the animation package and the seed pictures.
//   charactergen [repo root]            write everything
//   charactergen --check [repo root]    load the models with raylib's own glTF loader, play clips, save pictures
//   charactergen --icons [repo root]    render each model's list icon with the engine's renderer
var argsList = args.ToList();
// Remove reports whether the flag was there and also takes it out of the list, so the first
// argument left is the repo root wherever the flag stood. If both flags are given, check wins
// because it is tested first.
bool check = argsList.Remove("--check");
bool icons = argsList.Remove("--icons");
var repo = Path.GetFullPath(argsList.FirstOrDefault() ?? FindRepo());
var assets = Path.Combine(repo, "assets", "characters");
var seed = Path.Combine(repo, "src", "DocStore", "seed");
var files = Path.Combine(seed, "files");

if (check) return RaylibCheck.Run(assets, Path.Combine(repo, "docs", "screenshots", "characters", "raylib-check"));
if (icons) return IconRenderer.Run(assets);

Directory.CreateDirectory(assets);
// Materialised once because the same clips go into each model's .glb, into the printed count and
// into states.txt.
var builtIn = Clips.BuiltIn().ToList();
foreach (var shape in Models.All)
{
    var model = Models.Build(shape);
    var costume = Textures.Costume(new CostumeStyle(shape.Name, shape.Outfit, shape.Primary, shape.Secondary, shape.Shoes, shape.SkinTone));
    var head = Textures.Head(new HeadStyle(shape.Name, shape.SkinTone, shape.HairColor, shape.Hair));
    var glb = new GlbWriter().Write(model, costume.Png(), head.Png(), builtIn);
    File.WriteAllBytes(Path.Combine(assets, shape.Name + ".glb"), glb);
    Console.WriteLine($"{shape.Name}.glb: {model.Costume.Vertices.Count + model.Head.Vertices.Count} vertices, {builtIn.Count} clips, {glb.Length / 1024} KiB");
}
File.WriteAllLines(Path.Combine(assets, "states.txt"), builtIn.Select(c => c.Name + (c.Loop ? " loop" : "")));

// the animation package: the catalogue as a text asset and every clip in one skeleton-only glTF
var pkgClips = Clips.Package().ToList();
var catalogue = new JsonArray();
// GroupBy yields categories in the order they first appear and keeps the clip order inside each,
// so the order of Clips.Package decides the order of the catalogue.
foreach (var g in pkgClips.GroupBy(c => c.Category))
    catalogue.Add(new JsonObject { ["name"] = g.Key, ["data"] = new JsonArray(g.Select(c => (JsonNode)new JsonObject { ["name"] = c.Name, ["length"] = c.Duration }).ToArray()) });
// GlbWriter.Write takes a model and two pictures for the package too, so the first shape and plain
// white textures fill those places.
var pkgModel = Models.Build(Models.All[0]);
var clipsGlb = new GlbWriter().Write(pkgModel, Textures.Costume(new CostumeStyle("x", Outfit.Dress, new(1, 1, 1), new(1, 1, 1), new(1, 1, 1), new(1, 1, 1))).Png(),
    new Canvas(4, 4, new Rgb(255, 255, 255)).Png(), pkgClips);
var pkgPath = Path.Combine(files, "animations", "velmora_animations.pkg");
Directory.CreateDirectory(Path.GetDirectoryName(pkgPath)!);
// ZipArchive in Create mode allows one open entry at a time, so each entry stream closes before
// the next entry is created. The archive is disposed before the file stream, which matters because
// it writes its central directory on disposal.
using (var fs = File.Create(pkgPath))
using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
{
    using (var w = new StreamWriter(zip.CreateEntry("data_animations").Open())) w.Write(catalogue.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    using (var s = zip.CreateEntry("clips.glb").Open()) s.Write(clipsGlb);
}
Console.WriteLine($"package: {pkgClips.Count} clips in {catalogue.Count} categories");

// costumes and heads for the character screen
var fashion = new JsonArray();
var skinG = new Rgb(255, 222, 196);
// The style's Id becomes both the document id and the file name, so ids must stay unique or a
// later picture overwrites an earlier one. A final 1 selects the alternative pattern; leaving it
// out gives pattern 0.
var costumes = new List<(string type, CostumeStyle style)>
{
    ("costume_girl", new("girl_dress_rose", Outfit.Dress, new(236, 112, 150), new(255, 250, 245), new(170, 90, 160), skinG)),
    ("costume_girl", new("girl_dress_mint", Outfit.Dress, new(110, 200, 170), new(255, 255, 240), new(80, 120, 110), skinG, 1)),
    ("costume_girl", new("girl_sailor_blue", Outfit.SkirtShirt, new(90, 120, 210), new(255, 255, 255), new(60, 70, 120), skinG)),
    ("costume_girl", new("girl_sailor_berry", Outfit.SkirtShirt, new(170, 60, 110), new(250, 245, 250), new(90, 40, 70), skinG)),
    ("costume_boy", new("boy_tee_green", Outfit.ShortsTee, new(90, 180, 120), new(70, 90, 140), new(210, 80, 60), skinG)),
    ("costume_boy", new("boy_tee_stripes", Outfit.ShortsTee, new(230, 80, 80), new(60, 60, 70), new(250, 250, 250), skinG, 1)),
    ("costume_boy", new("boy_hoodie_orange", Outfit.Hoodie, new(240, 150, 60), new(60, 70, 100), new(240, 240, 240), skinG)),
    ("costume_boy", new("boy_hoodie_violet", Outfit.Hoodie, new(130, 100, 210), new(40, 40, 50), new(250, 200, 80), skinG)),
};
foreach (var (type, style) in costumes)
{
    var tex = Textures.Costume(style);
    tex.Save(Path.Combine(files, "characters", "costumes", style.Id + ".png"));
    Textures.CostumeIcon(tex).Save(Path.Combine(files, "characters", "costumes", style.Id + "_icon.png"));
    // These paths repeat the save locations above relative to the seed folder, with forward
    // slashes on any platform; change both together.
    fashion.Add(Doc(style.Id, new JsonObject { ["type"] = type, ["icon"] = $"files/characters/costumes/{style.Id}_icon.png", ["img"] = $"files/characters/costumes/{style.Id}.png" }));
}
var heads = new List<(string type, HeadStyle style)>
{
    ("head_girl", new("girl_hair_chestnut", skinG, new(120, 70, 45), HairStyle.Pigtails)),
    ("head_girl", new("girl_hair_midnight", new(240, 200, 170), new(40, 35, 55), HairStyle.Bun)),
    ("head_girl", new("girl_hair_honey", skinG, new(235, 190, 100), HairStyle.Pigtails)),
    ("head_girl", new("girl_hair_candy", new(250, 215, 195), new(245, 140, 190), HairStyle.Bun, new Rgb(255, 230, 245))),
    ("head_boy", new("boy_hair_brown", skinG, new(60, 40, 30), HairStyle.Cropped)),
    ("head_boy", new("boy_hair_gold", new(225, 180, 145), new(230, 190, 90), HairStyle.Spiky)),
    ("head_boy", new("boy_hair_black", new(240, 205, 175), new(30, 30, 35), HairStyle.Cropped)),
    ("head_boy", new("boy_hair_ocean", skinG, new(60, 120, 210), HairStyle.Spiky, new Rgb(150, 220, 255))),
};
foreach (var (type, style) in heads)
{
    Textures.Head(style).Save(Path.Combine(files, "characters", "heads", style.Id + ".png"));
    Textures.HeadIcon(style).Save(Path.Combine(files, "characters", "heads", style.Id + "_icon.png"));
    fashion.Add(Doc(style.Id, new JsonObject { ["type"] = type, ["icon"] = $"files/characters/heads/{style.Id}_icon.png", ["img"] = $"files/characters/heads/{style.Id}.png" }));
}
// Costumes and heads share this collection and differ by their type field, so it is written only
// after both loops.
WriteSeed("character_fashion", fashion);

var iconDocs = new JsonArray();
var cats = new List<string>();
foreach (var icon in Textures.Icons())
{
    icon.Picture.Save(Path.Combine(files, "icons", icon.Id + ".png"));
    if (!cats.Contains(icon.Category)) cats.Add(icon.Category);
    iconDocs.Add(Doc(icon.Id, new JsonObject { ["id"] = icon.Id, ["icon"] = $"files/icons/{icon.Id}.png", ["color"] = icon.Color, ["category"] = icon.Category }));
}
WriteSeed("icon", iconDocs);
WriteSeed("icon_category", new JsonArray(cats.Select(c => (JsonNode)Doc(c, new JsonObject { ["key"] = c })).ToArray()));
Console.WriteLine($"icons: {iconDocs.Count} in {cats.Count} categories");

var bk = new JsonArray();
foreach (var b in Textures.Backgrounds())
{
    b.Picture.Save(Path.Combine(files, "backgrounds", b.Id + ".png"));
    bk.Add(Doc(b.Id, new JsonObject { ["icon"] = $"files/backgrounds/{b.Id}.png" }));
}
WriteSeed("background", bk);
var fl = new JsonArray();
foreach (var f in Textures.Floors())
{
    f.Picture.Save(Path.Combine(files, "floors", f.Id + ".png"));
    fl.Add(Doc(f.Id, new JsonObject { ["icon"] = $"files/floors/{f.Id}.png" }));
}
WriteSeed("floor", fl);
Console.WriteLine($"backgrounds: {bk.Count}, floors: {fl.Count}");
return 0;

JsonObject Doc(string id, JsonObject fields) => new() { ["id"] = id, ["fields"] = fields };

void WriteSeed(string name, JsonArray docs)
{
    // one document a line, like the other seed files
    var lines = docs.Select(d => d!.ToJsonString());
    // WriteAllText does not create folders; the seed folder exists by now because the package's
    // folder lies beneath it and was created earlier. Separators go only between documents, so an
    // empty array still gives valid JSON.
    File.WriteAllText(Path.Combine(seed, name + ".json"), "[\n" + string.Join(",\n", lines) + "\n]\n");
}

static string FindRepo()
{
    // Climbs from the program's own folder until one holds Velmora.sln. Above the drive root
    // Parent is null and the current directory is used instead.
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "Velmora.sln"))) d = d.Parent;
    return d?.FullName ?? Directory.GetCurrentDirectory();
}
