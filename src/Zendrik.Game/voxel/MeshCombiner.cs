using System;
using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Merges the meshes below this object into one mesh on it, so many small cubes draw as one.
/// The parts are baked in world space: the merged mesh lines up with them only while this object sits
/// at the world origin, unrotated, at unit scale.
/// </summary>
public class MeshCombiner : Behaviour
{
    public int totalChildCombined { get; set; }

    /// <summary>One mesh, one sub-mesh, drawn with the first part's materials; the parts stay, inactive.</summary>
    public void CombineMesh()
    {
        var filters = GetComponentsInChildren<MeshFilter>(false);
        var parts = new List<CombineInstance>(filters.Length);
        Material?[]? firstMaterials = null;
        foreach (var f in filters)
        {
            if (firstMaterials == null)
                firstMaterials = f.GetComponent<MeshRenderer>()?.sharedMaterials;
            parts.Add(new CombineInstance { mesh = f.sharedMesh!, transform = f.transform.localToWorldMatrix });
            f.gameObject.SetActive(false);
        }

        var filter = gameObject.AddComponent<MeshFilter>();
        var renderer = gameObject.AddComponent<MeshRenderer>();
        var merged = new Mesh { name = name + " (combined)", indexFormat = IndexFormat.UInt32 };
        filter.mesh = merged;
        merged.CombineMeshes(parts.ToArray(), true, true);
        if (firstMaterials != null) renderer.sharedMaterials = firstMaterials;
        gameObject.SetActive(true);
        totalChildCombined = parts.Count;
    }

    /// <summary>One sub-mesh per material (matched by name); every source object is destroyed.</summary>
    public void CombineMultipleMaterialMeshes()
    {
        var materials = new List<Material>();
        var groups = new List<List<CombineInstance>>();
        var filters = GetComponentsInChildren<MeshFilter>(false);

        foreach (var f in filters)
        {
            var r = f.GetComponent<MeshRenderer>();
            var mesh = f.sharedMesh;
            if (r == null || mesh == null) continue;
            var shared = r.sharedMaterials;
            if (mesh.subMeshCount != shared.Length) continue;
            if (Array.IndexOf(shared, null) >= 0) continue;
            var matrix = r.transform.localToWorldMatrix;
            for (int j = 0; j < mesh.subMeshCount; j++)
            {
                var mat = shared[j]!;
                int index = Contains(materials, mat.name);
                if (index == -1)
                {
                    materials.Add(mat);
                    groups.Add(new List<CombineInstance>());
                    index = materials.Count - 1;
                }
                groups[index].Add(new CombineInstance { mesh = mesh, subMeshIndex = j, transform = matrix });
            }
        }

        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

        var perMaterial = new CombineInstance[groups.Count];
        var perMaterialMeshes = new Mesh[groups.Count];
        for (int i = 0; i < groups.Count; i++)
        {
            var m = new Mesh { name = materials[i].name };
            m.CombineMeshes(groups[i].ToArray(), true, true);
            perMaterialMeshes[i] = m;
            perMaterial[i] = new CombineInstance { mesh = m, subMeshIndex = 0 };
        }

        var result = new Mesh { name = name + " (combined)" };
        result.CombineMeshes(perMaterial, false, false);
        filter.sharedMesh = result;

        foreach (var m in perMaterialMeshes)
        {
            m.Clear();
            DestroyImmediate(m);
        }

        renderer.sharedMaterials = materials.ToArray();
        foreach (var f in filters)
        {
            // a source nested in another source is already gone with its parent
            if (f == null || f.gameObject == gameObject) continue;
            DestroyImmediate(f.gameObject);
        }
    }

    /// <summary>Index of the first material named <paramref name="searchName"/>, or -1.</summary>
    public int Contains(List<Material> list, string searchName)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == searchName) return i;
        return -1;
    }
}
