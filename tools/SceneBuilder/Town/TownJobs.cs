/*
 * Builds the job side of a grid town into a scene document: buttons and panels for the player,
 * then a pick-up group and a final point for each route. One pass creates the manager object
 * first, hangs the interface and the route objects on the scene, and attaches the manager's
 * component last, when everything it refers to exists. Buttons reach that component by object name
 * and method name, the panels and route groups are handed to it as references. The HUD canvas and
 * the town plan come from the caller, so the driving part must be built before this.
 */
using System.Numerics;
using Engine.UI;
using Game;
using Game.City;

namespace SceneBuilder;

/// <summary>
/// The additional map's jobs: <c>jobManager</c> and its job list (two pages, tabs for jobs, settings and money), the
/// waiting passengers of each route, the final points, the pay-out panel, the first-time welcome and the controls help.
/// </summary>
public static class TownJobs
{
    /// <summary>
    /// One string names the scene object, the target of the button bindings and the reference held
    /// by the final points, so all of them follow when it changes.
    /// </summary>
    private const string Manager = "JobManager";
    /// <summary>
    /// The method is named by text, so the compiler does not check it: renaming a method of
    /// jobManager means changing the matching string here.
    /// </summary>
    private static Bind J(string method) => new(Manager, "jobManager", method);

    /// <summary>
    /// The plan needs at least six routes, because both loops below run from 1 to 6 and index
    /// Routes with n - 1; a shorter array throws.
    /// </summary>
    public static void Add(SceneDoc doc, Obj hud, TownPlan plan)
    {
        // Offsets give the centre of a control: 70 and 25 are half of the 140 by 50 button, which
        // puts its corner on the HUD margin.
        hud.Child(Ui.Button("Menu", "Menu", Anchor.TopLeft, HudParts.MarginX + 70, HudParts.MarginY + 25, 140, 50, J("mainMenu")));
        var manager = doc.Add(new Obj(Manager));
        var ui = doc.Add(Ui.Canvas("JobCanvas", 15));

        // One row below Menu: 50 for that button, a gap of 12, then 25 for half of this one. The
        // graphics settings are placed by the same 50 + 12 step.
        var jobB = ui.Child(Ui.Button("JobsButton", "Jobs", Anchor.TopLeft, HudParts.MarginX + 70, HudParts.MarginY + 50 + 12 + 25, 140, 50, R.Rgb(220, 150, 20), J("misiuni")));
        // Narrow enough to clear the Phone button left of it on a 1280-pixel-wide window.
        var imagine = ui.Child(Ui.Panel("Hint", Anchor.Top, 0, HudParts.Margin + 30, 470, 56, R.Rgb(20, 24, 36, 210), raycast: false))
            .Kid(Ui.Text("Label", "Open Jobs (top left) and pick a route", Anchor.Center, 0, 0, 450, 48, 24));

        // Sits under the hint: its centre at Margin + 30, half its height 28, a gap of 8 and half
        // of this line's 26. Changing the hint's height means changing the 28 too.
        var timetable = ui.Child(Ui.Text("Timetable", "", Anchor.Top, 0, HudParts.Margin + 30 + 28 + 8 + 13, 470, 26, 20, R.Rgb(255, 214, 40)));
        var labels = Enumerable.Range(1, plan.Routes.Length).Select(n => $"{plan.Title} route {n}").ToArray();
        // The best scores know Porto Verde by its name, not by its scene's.
        string map = plan.SceneName == HarbourTown.SceneName ? "PortoVerde" : plan.SceneName;
        ScoreHud.Add(hud, map, labels, RoadRuleParts.TownStages(plan), 1, ("jobs", Manager), timetable.Path);
        var list = ui.Child(Ui.Panel("JobList", Anchor.Center, 0, 0, 760, 480).Hidden());
        list.Child(Ui.Text("Title", $"{plan.Title} - jobs", Anchor.Top, 0, 14 + 20, 700, 40, 30));
        list.Child(Ui.Button("JobsTab", "Jobs", Anchor.Top, -200, 64 + 22, 180, 44, J("jobsShow")));
        list.Child(Ui.Button("SettingsTab", "Settings", Anchor.Top, 0, 64 + 22, 180, 44, J("settingsShow")));
        list.Child(Ui.Button("MoneyTab", "Money", Anchor.Top, 200, 64 + 22, 180, 44, J("moneyShow")));
        list.Child(Ui.Button("Close", "Close", Anchor.BottomRight, -(16 + 70), -(16 + 24), 140, 48, R.Rgb(120, 40, 40), J("closeMisiuni")));

        var jobsTab = list.Child(new Obj("Jobs"));
        var jobs = new List<Obj>();
        var pages = new[] { jobsTab.Child(new Obj("Page1")), jobsTab.Child(new Obj("Page2").Hidden()) };
        for (int n = 1; n <= 6; n++)
        {
            // Integer division puts routes 1 to 3 on the first page and 4 to 6 on the second; the
            // remainder gives the rows -40, 40 and 120. Route 5 lands on the second page at 40.
            var page = pages[(n - 1) / 3];
            float y = -40 + 80 * ((n - 1) % 3);
            // The list alternates button and label, so route n owns entries 2(n - 1) and 2(n - 1)
            // + 1: route 4 has 6 and 7.
            jobs.Add(page.Child(Ui.Button($"Accept{n}", "Accept", Anchor.Center, 240, y, 160, 56, R.Rgb(40, 140, 70), J($"acceptMission{n}"))));
            jobs.Add(page.Child(Ui.Text($"Route{n}", $"Route {n}: {plan.Routes[n - 1].Name}", Anchor.Center, -100, y, 480, 56, 24, align: TextAlign.Left)));
        }
        pages[0].Child(Ui.Button("Next", "Next page", Anchor.Bottom, 0, -(16 + 24), 180, 48, J("nextPageJobs")));
        pages[1].Child(Ui.Button("Back", "First page", Anchor.Bottom, 0, -(16 + 24), 180, 48, J("backPageJobs")));

        var settings = list.Child(new Obj("Settings").Hidden());
        settings.Child(Ui.Button("Restart", "Restart the map", Anchor.Center, 0, -60, 300, 56, J("Restart")));
        settings.Child(Ui.Button("MainMenu", "Main menu", Anchor.Center, 0, 10, 300, 56, J("mainMenu")));
        settings.Child(Ui.Button("Discord", "Join us on Discord", Anchor.Center, 0, 80, 300, 56, R.Rgb(88, 101, 242), J("discordClick")));

        var moneyPanel = list.Child(new Obj("Money").Hidden());
        // Plain text: the amounts are not computed or set in this method, so the wording has to be
        // kept in step with the pay by hand.
        moneyPanel.Child(Ui.Text("Pay", "Every route here pays the same, drawn anew each visit: 2000 to 4999", Anchor.Center, 0, -20, 700, 40, 24));
        var balance = moneyPanel.Child(Ui.Text("Balance", "0", Anchor.Center, 0, 40, 400, 50, 36, R.Rgb(120, 230, 120)));
        moneyPanel.With("DrivingHud", new { MoneyText = R.Of(balance.Path) });

        var routeNotice = ui.Child(Ui.Panel("RouteAccepted", Anchor.Top, 0, 150, 640, 64, R.Rgb(30, 80, 170, 235)).Hidden())
            .Kid(Ui.Text("Label", "Route accepted - the GPS leads to the passengers", Anchor.Center, 0, 0, 620, 56, 26));
        var pay = ui.Child(Ui.Panel("PayOut", Anchor.Center, 0, -60, 520, 140, R.Rgb(20, 110, 60, 240)).Hidden());
        var moneyText = pay.Child(Ui.Text("Money", "Money + 0", Anchor.Center, 0, 0, 500, 80, 44));

        var controls = ui.Child(Ui.Panel("ControlsHelp", Anchor.Center, 0, 0, 820, 470, R.Rgb(16, 20, 32, 245)).Hidden());
        controls.Child(Ui.Text("Title", "Controls", Anchor.Top, 0, 16 + 20, 760, 40, 30));
        string[] lines =
        [
            "Drive: {key:W}/{key:S} throttle and brake, {key:A}/{key:D} steer, {key:Space} handbrake, {key:C} camera, {key:O} doors",
            "Get out of the standing bus: {key:F} (or Get out). Back in at the front door: {key:F} (or Get in)",
            "On foot: {key:W}/{key:S} walk, {key:A}/{key:D} step aside, {key:LeftShift} run, {key:Q}/{key:E} or right mouse drag look",
            "Refuel: stop under a fuel station's canopy, get out, hold {key:G} (or Refuel)",
            "Jobs: pick a route, stop by the passengers and open the doors,",
            "then follow the GPS; the final point opens 100 s after you accept",
        ];
        // Rows are centred at 104, 150 and so on to 334 for the sixth. The OK button starts at 404
        // in this 470-high panel, so a seventh row (380, ending at 400) still fits and an eighth
        // would overlap it.
        for (int k = 0; k < lines.Length; k++)
            controls.Child(Ui.Text($"Line{k}", lines[k], Anchor.Top, 0, 80 + 24 + 46 * k, 780, 40, 21, align: TextAlign.Left));
        controls.Child(Ui.Button("Ok", "OK", Anchor.Bottom, 0, -(16 + 25), 160, 50, J("gamecontrol")));

        var first = ui.Child(Ui.Panel("Welcome", Anchor.Center, 0, 0, 640, 300, R.Rgb(16, 20, 32, 245)).Hidden());
        first.Child(Ui.Text("Title", $"Welcome to {plan.Title}", Anchor.Top, 0, 24 + 22, 600, 44, 34));
        first.Child(Ui.Text("Body", plan.Welcome, Anchor.Center, 0, 0, 600, 60, 22));
        first.Child(Ui.Button("Start", "Let's go", Anchor.Bottom, 0, -(20 + 28), 200, 56, R.Rgb(40, 140, 70), J("firstTimeOnGame")));

        var bots = doc.Add(new Obj("Bots"));
        var finals = doc.Add(new Obj("Finals"));
        var botGroups = new List<Obj>();
        var finalPoints = new List<Obj>();
        for (int n = 1; n <= 6; n++)
        {
            // The GPS takes its targets from the same array, at 25 + 2n for the pick-up and 26 +
            // 2n for the final point, so the order of Routes ties list, passengers and guidance
            // together.
            var (pickUp, finalAt, finalYaw, _) = plan.Routes[n - 1];
            var group = bots.Child(new Obj($"Route{n}").Hidden());
            // The lane is 3 m right of the street's centre; the kerb is 3 m further, the pavement beyond it.
            var kerb = plan.Kerb(pickUp);
            // The shelter's offset and the passengers' turn are fixed in world axes, not derived
            // from the street, which suits pick-ups on a northbound lane.
            group.Child(Parts.Shelter("Shelter", kerb + new Vector3(0.8f, 0, 0), 0));
            for (int k = 0; k < 3; k++)
                group.Child(Parts.Figure(new Obj($"Passenger{k}").Tagged("People").At(kerb + new Vector3(0, 0, -1.5f + 1.5f * k)).Rot(0, 270, 0)
                    .With("Animator").With("AudioSource")
                    .With("WaypointController", new { movementSpeed = 1.4f, rotationSpeed = 4f })
                    .With("audioAI", new { audioSource = new[] { "voice1", "voice2", "voice3" } }), Parts.Shirt(n + k)));
            if (n == 1) group.Child(Parts.Volume("Stop", "statia1", pickUp, new Vector3(plan.Road / 2, 4, 12)));
            botGroups.Add(group);

            // The trigger's centre is raised by 2, half its height, so it stands on the ground.
            // The pad below repeats its width and length, and must change with it to show the real
            // arrival area.
            var final = finals.Child(new Obj($"Final{n}").At(finalAt).Rot(0, finalYaw, 0).Hidden()
                .With("BoxCollider", new { IsTrigger = true, Size = new Vector3(plan.Road - 2, 4, 10), Center = new Vector3(0, 2, 0), IgnoreLayers = CollisionLayers.NotTheBus })
                .With("jobArrival", new { manager = R.Of(Manager) }));
            final.Child(Parts.Box("Pad", new Vector3(0, 0.04f, 0), new Vector3(plan.Road - 2, 0.02f, 10), R.Rgb(60, 220, 90, 150)));
            final.Child(Parts.Box("Flag", new Vector3(plan.Road / 2 + 1, 2.5f, 0), new Vector3(0.2f, 5, 0.2f), R.Rgb(240, 240, 240), mesh: "cylinder"));
            final.Child(Parts.Box("Banner", new Vector3(plan.Road / 2 + 1, 4.3f, 0.8f), new Vector3(0.05f, 1.2f, 1.6f), R.Rgb(60, 220, 90)));
            finalPoints.Add(final);
        }

        // Names of the anonymous object's members matter: settings, moneyPanel and jobB take
        // theirs from the local variables, so renaming one of those renames the member passed on.
        // Entry n - 1 of bots and final belongs to route n.
        manager.With("jobManager", new
        {
            money = R.Of(moneyText.Path), interfataBani = pay, bots = botGroups.ToArray(), interfataJob = list, jobs = jobs.ToArray(),
            final = finalPoints.ToArray(), Imagine = imagine, route = routeNotice, jobManagere = jobsTab, settings, moneyPanel, jobB,
            moreJobs = pages, setgamecontrol = controls, firstTime = first,
        });
    }
}
