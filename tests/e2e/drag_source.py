#!/usr/bin/python3
"""A real drag source for the drop scenario: a small GTK window at X Y offering PATH as a file (text/uri-list).
Prints "ready" once it is shown and "dropped ACTION" when a drag of it ends."""
import sys

import gi

gi.require_version("Gtk", "3.0")
gi.require_version("Gdk", "3.0")
from gi.repository import Gdk, Gio, Gtk  # noqa: E402


def main():
    path, x, y = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
    window = Gtk.Window(title="drag-source")
    window.set_default_size(160, 160)
    window.move(x, y)
    button = Gtk.Button(label="song")
    button.drag_source_set(Gdk.ModifierType.BUTTON1_MASK, [], Gdk.DragAction.COPY)
    button.drag_source_add_uri_targets()

    def data_get(_widget, _context, data, _info, _time):
        data.set_uris([Gio.File.new_for_path(path).get_uri()])

    def drag_end(_widget, context):
        print("dropped", context.get_selected_action(), flush=True)

    button.connect("drag-data-get", data_get)
    button.connect("drag-end", drag_end)
    window.add(button)
    window.connect("destroy", Gtk.main_quit)
    window.connect("map-event", lambda *_: print("ready", flush=True))
    window.show_all()
    Gtk.main()


if __name__ == "__main__":
    main()
