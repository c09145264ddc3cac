namespace Busline.Game.Content.LevelFormat;

// Rules over the scripted pieces of a level, checked once the whole level is read.
public sealed partial class LevelReader
{
    /// <summary>
    /// Rules over the scripted pieces of a level: the parking points of cut scenes share the HUD's one
    /// indicator, so at most one may be active at the start (the others are switched on in turn by the
    /// scenes); and an enemy wave's templates must carry the death handling, or the wave never finishes.
    /// </summary>
    private void CheckScenePieces(LevelData level)
    {
        var byId = level.Pieces.ToDictionary(p => p.Id, StringComparer.Ordinal);
        var parking = level.Pieces.Where(p => p.Active && typeof(Scripted.ParkingPointScene).IsAssignableFrom(resolveClass(p.ClassName))).ToList();
        if (parking.Count > 1)
            Problem(parking[1].JsonPath + ".active", $"'{parking[0].Id}' and '{parking[1].Id}' are parking points active at once; they share one indicator, which then never fills. Start all but one with \"active\": false and let the scenes switch them on");
        foreach (var shot in level.Pieces.Where(p => resolveClass(p.ClassName) == typeof(Scripted.SceneShot)))
        {
            if (!shot.Fields.TryGetValue(nameof(Scripted.SceneShot.thenCall), out var call) || call is not string { Length: > 0 } method) continue;
            var then = shot.Fields.GetValueOrDefault(nameof(Scripted.SceneShot.then)) as PieceRef;
            var type = then != null && byId.TryGetValue(then.Id, out var target) ? resolveClass(target.ClassName) : null;
            if (type == null)
                Problem($"{shot.JsonPath}.fields.then", $"expected a reference to the piece whose '{method}' the scene calls (\"@id\" of a piece)");
            else if (type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes) == null)
                Problem($"{shot.JsonPath}.fields.thenCall", $"{type.Name} has no method '{Clip(method)}' to call");
        }
        foreach (var group in level.Pieces.Where(p => resolveClass(p.ClassName) == typeof(Scripted.AIGroup)))
        {
            if (!group.Fields.TryGetValue(nameof(Scripted.AIGroup.m_Prefabs), out var value) || value is not List<object?> templates) continue;
            for (int i = 0; i < templates.Count; i++)
            {
                if (templates[i] is not PieceRef r) continue;
                bool carries = byId.TryGetValue(r.Id, out var piece) && typeof(Scripted.EnemyDeadAI).IsAssignableFrom(resolveClass(piece.ClassName));
                if (!carries)
                    Problem($"{group.JsonPath}.fields.m_Prefabs[{i}]", $"'@{r.Id}' is no enemy (a piece of class EnemyDeadAI): its deaths would never reach the wave, which could then never finish");
            }
        }
    }
}
