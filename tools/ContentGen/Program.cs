/*
 * Rebuilds the asset tree under one content folder in a single pass: models and their order list,
 * then pictures, icons and sounds. Each generator returns or writes its own data, while Main picks
 * the model and sound paths and prints a summary line per asset. No exception is caught here, so a
 * failure ends the run and leaves the files already written in place.
 */
using System;
using System.IO;
using System.Linq;
using Zendrik;

namespace ContentGen;

// Regenerates content/models (the handbags and order.txt), content/designs (the atelier's pictures), content/icons
// (the application icon, 48 to 512 px) and content/sounds:
//   dotnet run --project tools/ContentGen -- <repo>/content [--preview]
// Output is deterministic; commit what it writes.

internal static class Program
{
    private static int Main(string[] args)
    {
        bool preview = args.Contains("--preview");
        // The flag may stand before or after the folder. Any other extra argument, such as a
        // misspelt flag, makes the count 2 and ends in the usage message with exit code 2.
        var rest = args.Where(a => a != "--preview").ToArray();
        if (rest.Length != 1)
        {
            Console.Error.WriteLine("usage: ContentGen [--preview] <content folder>");
            return 2;
        }
        string content = Path.GetFullPath(rest[0]);
        string models = Path.Combine(content, "models");
        string sounds = Path.Combine(content, "sounds");
        Directory.CreateDirectory(models);
        Directory.CreateDirectory(sounds);

        var bags = Bags.All();
        foreach (var bag in bags)
        {
            var model = bag.Canvas.ToModel(bag.Name, bag.Palette);
            string path = Path.Combine(models, bag.Name + ".vox");
            VoxWriter.Write(model, path);
            // Reading the file back makes the printed size, cell and colour counts describe what
            // was saved, and a file the reader rejects by throwing stops the run.
            var back = VoxReader.Read(path);
            int front = back.voxels.Count(v => v.z == 0);
            Console.WriteLine($"{bag.Name,-14} {back.voxelSize.x,2} x {back.voxelSize.y,2} x {back.voxelSize.z}  {back.voxels.Length,5} cells ({front} in front)  {back.palettes.Length} colours");
            if (preview) Console.WriteLine(bag.Canvas.Preview());
        }
        File.WriteAllLines(Path.Combine(models, "order.txt"),
            new[] { "# packaged models in the order levels use them" }.Concat(bags.Select(b => b.Name)));

        DesignPictures.Write(content, preview);
        Icons.Write(content);

        foreach (var (name, samples) in Sounds.All())
        {
            string path = Path.Combine(sounds, name);
            Wav.WriteMono16(path, samples, Sounds.SampleRate);
            Console.WriteLine($"{name,-18} {samples.Length / (double)Sounds.SampleRate:0.000} s  {new FileInfo(path).Length} bytes");
        }
        return 0;
    }
}
