using Servanto.core;
using Servanto.Ui;
using Servanto.backend;

namespace Servanto.tabs;

/// <summary>Tab mode of the order screen: the name drop-down, the add-name panel and the tab notice.</summary>
public sealed class TabMode(Controller owner)
{
    /// <summary>Switches tab mode on; visible while it is off.</summary>
    public Node? AufschreibenButton;

    /// <summary>The tab-mode panel; tab mode is on exactly while it is shown.</summary>
    public Node? AufschreibenField;

    /// <summary>The tab names in list form; the selected one is the chosen tab.</summary>
    public Dropdown? AufschreibenDropDown;

    /// <summary>The add-name panel.</summary>
    public Node? AufschreibenADD;

    /// <summary>The name field of a new tab.</summary>
    public InputField? AufschreibenName;

    /// <summary>Shown by the bill preview instead of the bill when the order goes on a tab.</summary>
    public Node? AufgNotify;

    /// <summary>The tab notice's line naming the tab.</summary>
    public Text? AufgNotifyName;

    /// <summary>Typed form of the name just added, selected when the reloaded list arrives.</summary>
    public string newlyAddedName = "";

    private ServantoApp App => owner.App;

    private bool TabModeOn => AufschreibenField != null && AufschreibenField.ActiveInHierarchy;

    public void ShowAufschreiben()
    {
        AufschreibenButton?.SetActive(false);
        AufschreibenField?.SetActive(true);
        App.Require<SupabaseManager>().PingAufschreibenNamen();
    }

    /// <summary>Leaves tab mode; the drop-down keeps its options.</summary>
    public void HideAufschreiben()
    {
        AufschreibenButton?.SetActive(true);
        AufschreibenField?.SetActive(false);
    }

    public void ShowAufschreibenADD() => AufschreibenADD?.SetActive(true);

    public void HideAufschreibenADD()
    {
        AufschreibenADD?.SetActive(false);
        if (AufschreibenName != null)
        {
            AufschreibenName.Text = "";
        }
    }

    /// <summary>Adds the typed name unless it is empty or already listed; the list is reloaded with it selected.</summary>
    public void AddAufschreibenName()
    {
        string typed = TabNames.Typed(AufschreibenName?.Text);
        var notify = App.Require<Notify>();
        if (typed.Length == 0)
        {
            notify.Show("Name darf nicht leer sein", 1.5f);
            return;
        }

        if (DropdownContainsName(typed))
        {
            notify.Show("Ist schon in Liste", 1.5f);
            return;
        }

        newlyAddedName = typed;
        // Closed first: a store that fails at once brings the panel back with the name.
        HideAufschreibenADD();
        App.Require<SupabaseManager>().AddAufschreibenName(typed);
    }

    public bool DropdownContainsName(string name)
    {
        if (AufschreibenDropDown == null)
        {
            return false;
        }

        string wanted = TabNames.Typed(name);
        return AufschreibenDropDown.Options.Any(o => string.Equals(TabNames.Typed(o), wanted, StringComparison.Ordinal));
    }

    /// <summary>
    /// Refills the drop-down: each name once, sorted the way the device sorts text; the name just
    /// added is selected. While the tab notice is open, the tab it shows stays selected.
    /// </summary>
    public void getAlleAufschreibenName(string[] alle)
    {
        var names = alle.Select(TabNames.Listed).Distinct(StringComparer.Ordinal).ToList();
        var compare = App.Culture.CompareInfo;
        names.Sort((a, b) => compare.Compare(a, b, System.Globalization.CompareOptions.None));
        if (AufschreibenDropDown != null)
        {
            // Loads are not serialised, so one started earlier may land while the notice is open;
            // moving the selection then would put the order on another tab than the notice names.
            string shown = AufgNotify != null && AufgNotify.ActiveInHierarchy ? getAufschreibenName() : "";
            AufschreibenDropDown.ClearOptions();
            AufschreibenDropDown.AddOptions(names);
            int selected = shown.Length > 0 ? names.IndexOf(shown) : -1;
            if (selected < 0 && newlyAddedName.Length > 0)
            {
                // The name was remembered as typed, "TISCH NORD"; the options are listed, "TISCHNORD".
                selected = names.IndexOf(TabNames.Listed(newlyAddedName));
            }

            AufschreibenDropDown.SetValueWithoutNotify(Math.Max(0, selected));
            AufschreibenDropDown.RefreshShownValue();
        }

        newlyAddedName = "";
    }

    /// <summary>
    /// Puts a name into the drop-down and selects it before any reload: a stored name whose reload
    /// fails, and a name the outbox keeps, are chosen all the same, never the guest shown before.
    /// </summary>
    public void ChooseName(string name)
    {
        string pending = newlyAddedName.Length > 0 ? newlyAddedName : name;
        newlyAddedName = name;
        getAlleAufschreibenName([.. AufschreibenDropDown?.Options ?? [], name]);
        // The reload that follows selects it again.
        newlyAddedName = pending;
    }

    /// <summary>A name the backend refused: the panel comes back with it, so nobody books the order to the guest shown before.</summary>
    public void ReopenWith(string typed)
    {
        newlyAddedName = "";
        ShowAufschreibenADD();
        if (AufschreibenName != null)
        {
            AufschreibenName.Text = typed;
        }
    }

    /// <summary>The chosen tab name in list form, or "" outside tab mode or without names.</summary>
    public string getAufschreibenName()
    {
        if (!TabModeOn || AufschreibenDropDown == null || AufschreibenDropDown.Options.Count == 0)
        {
            return "";
        }

        return AufschreibenDropDown.SelectedText;
    }

    public bool isAufschreibenActiveAndEmpty() =>
        TabModeOn && (AufschreibenDropDown == null || AufschreibenDropDown.Options.Count == 0);

    public void ShowAufgNotify()
    {
        if (AufgNotifyName != null)
        {
            AufgNotifyName.Value = getAufschreibenName();
        }

        AufgNotify?.SetActive(true);
    }

    public void HideAufgNotify() => AufgNotify?.SetActive(false);
}
