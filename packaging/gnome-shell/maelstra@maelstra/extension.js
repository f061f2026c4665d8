/* exported init */
// Under GNOME Shell the wallpaper is an XWayland window, and XWayland lists only X11 windows: this
// tells it, over the session bus, where every window on the current workspace is, X11 and Wayland
// alike, and whether it is fullscreen or maximised. Geometry only: no title or application leaves
// the shell.
const { Gio, GLib, Meta } = imports.gi;

const ObjectPath = '/org/gnome/Shell/Extensions/Maelstra';
const InterfaceXml = `<node>
  <interface name="org.gnome.Shell.Extensions.Maelstra">
    <!-- x, y, width, height, fullscreen, maximised, in stage (X11) coordinates -->
    <property name="Windows" type="a(iiiibb)" access="read"/>
  </interface>
</node>`;
// Moves and resizes come in bursts: one report for each burst.
const SettleMs = 100;

class WindowReport {
    constructor() {
        this._windows = [];
        this._said = '[]';
        this._watched = new Map();
        this._signals = [];
        this._pending = 0;
        this._exported = null;
    }

    get Windows() {
        return this._windows;
    }

    enable() {
        this._exported = Gio.DBusExportedObject.wrapJSObject(InterfaceXml, this);
        this._exported.export(Gio.DBus.session, ObjectPath);
        const display = global.display;
        const workspaces = global.workspace_manager;
        this._signals.push([display, display.connect('window-created', (_, window) => this._watch(window))]);
        this._signals.push([display, display.connect('restacked', () => this._soon())]);
        this._signals.push([display, display.connect('in-fullscreen-changed', () => this._soon())]);
        this._signals.push([workspaces, workspaces.connect('active-workspace-changed', () => this._soon())]);
        for (const window of display.list_all_windows())
            this._watch(window);
        // Said at once, even with no windows, so that a running wallpaper learns the report is there.
        this._said = '';
        this._report();
    }

    disable() {
        if (this._pending) {
            GLib.source_remove(this._pending);
            this._pending = 0;
        }
        for (const [object, id] of this._signals)
            object.disconnect(id);
        this._signals = [];
        for (const [window, ids] of this._watched)
            ids.forEach(id => window.disconnect(id));
        this._watched.clear();
        // Nothing is known to cover the wallpaper once the report ends.
        this._windows = [];
        this._emit();
        this._exported.flush();
        this._exported.unexport();
        this._exported = null;
    }

    _watch(window) {
        if (this._watched.has(window))
            return;
        const ids = ['notify::minimized', 'notify::fullscreen', 'notify::maximized-horizontally',
            'notify::maximized-vertically', 'position-changed', 'size-changed', 'workspace-changed', 'shown']
            .map(signal => window.connect(signal, () => this._soon()));
        ids.push(window.connect('unmanaged', () => {
            const mine = this._watched.get(window);
            if (mine) {
                mine.forEach(id => window.disconnect(id));
                this._watched.delete(window);
            }
            this._soon();
        }));
        this._watched.set(window, ids);
        this._soon();
    }

    _soon() {
        if (this._pending)
            return;
        this._pending = GLib.timeout_add(GLib.PRIORITY_DEFAULT, SettleMs, () => {
            this._pending = 0;
            this._report();
            return GLib.SOURCE_REMOVE;
        });
    }

    _report() {
        const workspace = global.workspace_manager.get_active_workspace();
        this._windows = global.display.list_all_windows()
            .filter(w => !w.is_override_redirect() && w.get_window_type() !== Meta.WindowType.DESKTOP
                && w.located_on_workspace(workspace) && w.showing_on_its_workspace())
            .map(w => {
                const r = w.get_frame_rect();
                return [r.x, r.y, r.width, r.height, w.is_fullscreen(), w.get_maximized() === Meta.MaximizeFlags.BOTH];
            });
        const said = JSON.stringify(this._windows);
        if (said !== this._said)
            this._emit();
    }

    _emit() {
        this._said = JSON.stringify(this._windows);
        this._exported?.emit_property_changed('Windows', new GLib.Variant('a(iiiibb)', this._windows));
    }
}

function init() {
    return new WindowReport();
}
