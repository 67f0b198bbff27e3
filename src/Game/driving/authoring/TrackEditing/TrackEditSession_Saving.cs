/*
 * Turns the session's unsaved edits into file writes, scene first and road meshes second. Save
 * checks that the scene's bytes still match the last known copy, has PatchScene build the new
 * bytes in memory, writes them, and only then calls SaveRoads. PatchScene finds the track path
 * (through PatchPath) and the moved builder anchors in the parsed JSON and collects their edits in
 * one patch. The fields _savedScene, _pathChanged, _movedBuilderAnchors and _roadsUnsaved carry
 * the state between saves, so each must change only once the step it stands for has succeeded.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Paths;
using Engine.Storage;
using _Project.Json;

namespace _Project.TrackEditing;

// Saving: the track patched into the scene file (every other byte kept), the baked roads written to their mesh files.
public sealed partial class TrackEditSession
{
    /// <summary>
    /// Writes the track into the scene file and the baked roads into their mesh files. When the scene file changed
    /// on disk since it was opened or last saved, nothing is written unless <paramref name="overwriteChangesOnDisk"/>
    /// is set; then the track goes into the file as it now is, keeping the other changes made to it.
    /// </summary>
    public TrackSaveResult Save(bool overwriteChangesOnDisk = false)
    {
        if (!HasUnsavedChanges)
        {
            return new TrackSaveResult(TrackSaveStatus.NothingToSave, $"nothing to save: {SceneFile} already holds this track");
        }

        if (!_content.TryResolve(SceneFile, out _, out string full, out string resolveError))
        {
            return Failed(resolveError);
        }

        byte[] onDisk;
        try
        {
            onDisk = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"{SceneFile}: cannot read the file: {e.Message}");
        }

        // The comparison is byte for byte, so even a whitespace edit made elsewhere counts as a
        // change.
        if (!overwriteChangesOnDisk && !onDisk.AsSpan().SequenceEqual(_savedScene))
        {
            return new TrackSaveResult(
                TrackSaveStatus.ChangedOnDisk,
                $"{SceneFile} changed on disk since it was opened or saved; save again to write the track into it as it is now");
        }

        var written = new List<string>();
        // When only roads are unsaved, the scene is neither parsed nor written.
        if (_pathChanged || _movedBuilderAnchors.Count > 0)
        {
            // Returning on a null patch leaves the change flags set, so a later save tries the
            // same edits again.
            var patched = PatchScene(onDisk, out string patchError);
            if (patched is null)
            {
                return Failed($"{SceneFile}: {patchError}; nothing was written");
            }

            if (!patched.AsSpan().SequenceEqual(onDisk))
            {
                if (!TryWrite(full, patched, out string writeError))
                {
                    return Failed($"{SceneFile}: cannot write the file: {writeError}");
                }

                written.Add(SceneFile);
                // The baseline must become the bytes just written; otherwise the next save would
                // take this one for a foreign change and answer ChangedOnDisk.
                onDisk = patched;
            }
        }

        // The scene's state is settled before the roads are tried, so a road failure does not make
        // the next save patch the scene again. After an overwrite, this also takes the other
        // changes found on disk into the baseline.
        _savedScene = onDisk;
        _pathChanged = false;
        _movedBuilderAnchors.Clear();

        string? roadProblem = SaveRoads(written);
        if (roadProblem is not null)
        {
            // The scene holds the new track now; its road still has to be written.
            _roadsUnsaved = true;
            // The status is Failed even if the scene was written; the message then names what did
            // reach the disk, in the form "saved A and B, but C: cannot write the file: ...".
            return Failed((written.Count > 0 ? $"saved {string.Join(" and ", written)}, but " : string.Empty) + roadProblem);
        }

        _roadsUnsaved = false;
        string what = written.Count > 0 ? string.Join(" and ", written) : "nothing new (the files already hold this track)";
        return new TrackSaveResult(
            TrackSaveStatus.Saved,
            string.Create(CultureInfo.InvariantCulture, $"saved {what}: {AnchorCount} anchors"));
    }

    private static TrackSaveResult Failed(string message) => new(TrackSaveStatus.Failed, message);

    /// <summary>
    /// Builds the scene's new bytes without touching the disk or the given array. Edits gather in
    /// the patch and are applied together at the end, so an error at any anchor returns null and no
    /// half-patched result.
    /// </summary>
    private byte[]? PatchScene(byte[] onDisk, out string error)
    {
        // The mark's length is 3 or 0. Tree and patch are both built from the same bytes after it,
        // so entries found in one fit the other.
        int bom = onDisk.Length - WithoutBom(onDisk).Length;
        var body = onDisk.AsSpan(bom).ToArray();
        var tree = JsonSpan.Parse(body, out string parseError);
        if (tree is null)
        {
            error = parseError;
            return null;
        }

        var patch = new JsonTextPatch(body);
        if (_pathChanged && !PatchPath(tree, patch, out error))
        {
            return null;
        }

        foreach (var anchor in _movedBuilderAnchors)
        {
            // A destroyed anchor has no position to save; its entry in the file stays as it was.
            if (anchor.IsDestroyed)
            {
                continue;
            }

            var entry = SceneEntries.FindObject(tree, anchor.GameObject, out string where);
            if (entry is null)
            {
                error = $"the anchor '{anchor.GameObject.Name}' cannot be saved: {where}";
                return null;
            }

            string position = JsonTextPatch.FormatPoint(anchor.LocalPosition);
            // A missing transform gets a new object holding only the position, an existing object
            // has just its position set, and any other kind, such as a number, is refused rather
            // than replaced.
            switch (entry.Property("transform"))
            {
                case null:
                    patch.SetProperty(entry, "transform", "{ \"position\": " + position + " }");
                    break;
                case { Kind: JsonValueKind.Object } transform:
                    patch.SetProperty(transform, "position", position);
                    break;
                case var other:
                    error = $"{other.Path} is not an object";
                    return null;
            }
        }

        var result = patch.Apply();
        // Reading the result back before it is returned keeps a broken patch from ever reaching
        // the scene file.
        if (JsonSpan.Parse(result, out string check) is null)
        {
            error = $"the changed file would not read back ({check})";
            return null;
        }

        error = string.Empty;
        // The byte order mark cut off above goes back in front, so the file keeps the form it had.
        return bom == 0 ? result : [.. onDisk.AsSpan(0, bom), .. result];
    }

    private bool PatchPath(JsonSpan tree, JsonTextPatch patch, out string error)
    {
        // The entry is looked up afresh in the tree just read, as an overwriting save may meet a
        // file whose layout differs from the one opened.
        var component = LocatePathEntry(tree, Path, out string where);
        if (component is null)
        {
            error = $"the track path cannot be saved: {where}";
            return false;
        }

        var bezier = Path.BezierPath;
        bool writeControls = bezier.ControlMode == ControlPointMode.Free;
        var fields = component.Property("fields");
        // The missing levels are created from the outside in: without "fields" both it and the
        // path object are added, without "_bezierPath" only the latter.
        if (fields is null)
        {
            patch.SetProperty(component, "fields", "{ \"_bezierPath\": " + NewBezierObject(patch, bezier, writeControls) + " }");
            error = string.Empty;
            return true;
        }

        if (fields.Kind != JsonValueKind.Object)
        {
            error = $"{fields.Path} is not an object";
            return false;
        }

        var data = fields.Property("_bezierPath");
        if (data is null)
        {
            patch.SetProperty(fields, "_bezierPath", NewBezierObject(patch, bezier, writeControls));
            error = string.Empty;
            return true;
        }

        if (data.Kind != JsonValueKind.Object)
        {
            error = $"{data.Path} is not an object";
            return false;
        }

        patch.SetProperty(data, "_anchors", patch.FormatPoints(bezier.Anchors, data.Property("_anchors")));
        var storedControls = data.Property("_controlPoints");
        // Control points are written in Free mode, and in other modes only when the file already
        // lists them, so that a stored list does not stay behind with old points beside new
        // anchors.
        if (writeControls || storedControls is not null)
        {
            patch.SetProperty(data, "_controlPoints", patch.FormatPoints(bezier.StoredControlPoints, storedControls));
        }

        error = string.Empty;
        return true;
    }

    private static string NewBezierObject(JsonTextPatch patch, BezierPath bezier, bool withControls) =>
        "{ \"_anchors\": " + patch.FormatPoints(bezier.Anchors, null) +
        (withControls ? ", \"_controlPoints\": " + patch.FormatPoints(bezier.StoredControlPoints, null) : string.Empty) + " }";

    /// <summary>Writes each road's mesh file; the reason it could not, or null.</summary>
    private string? SaveRoads(List<string> written)
    {
        // _roads and _roadFiles are parallel lists, so one index serves both. The first problem
        // ends the loop: roads before it stay written and listed, those after it are not tried.
        for (int i = 0; i < _roads.Count; i++)
        {
            var road = _roads[i];
            string? file = _roadFiles[i];
            // A road without a mesh file or a mesh is passed over, not reported as a failure.
            if (file is null || road.mesh is null)
            {
                continue;
            }

            string? text = MeshAssetWriter.ToAssetJson(road.mesh, RoadCommand.BakedRoadComment(SceneName, road), out string problem);
            if (text is null)
            {
                return $"the road of '{road.GameObject.Name}' cannot be written to {file}: {problem}";
            }

            if (!_content.TryResolve(file, out _, out string full, out string resolveError))
            {
                return $"{file}: {resolveError}";
            }

            var bytes = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
            try
            {
                // A file that already holds these exact bytes is left alone and not listed, so a
                // retry after a failure rewrites only what still differs. A missing file is simply
                // created below.
                if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
                {
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{file}: cannot read the file: {e.Message}";
            }

            if (!TryWrite(full, bytes, out string writeError))
            {
                return $"{file}: cannot write the file: {writeError}";
            }

            written.Add(file);
        }

        return null;
    }

    /// <summary>
    /// Turns the expected disk and permission failures into a message for the caller; any other
    /// exception passes through.
    /// </summary>
    private static bool TryWrite(string fullPath, byte[] bytes, out string error)
    {
        try
        {
            AtomicFile.WriteAllBytes(fullPath, bytes);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
