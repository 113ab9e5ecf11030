{ "name": "WorldPanel", "children": [ { "name": "Map" }, { "name": "Toolbar" } ] }
