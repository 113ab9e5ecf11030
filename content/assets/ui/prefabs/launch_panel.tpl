{
  "name": "LaunchPanel",
  "children": [
    { "name": "Title", "position": [0, 120, 0] },
    { "name": "Progress", "position": [0, -200, 0], "children": [ { "name": "Bar", "scale": [0, 1, 1] } ] }
  ]
}
