{ "name": "StandbyPanel", "children": [ { "name": "Spinner" } ] }
