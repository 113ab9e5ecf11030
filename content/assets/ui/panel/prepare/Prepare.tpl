{
  "name": "Prepare",
  "behaviours": [
    {
      "type": "Engine.Widgets.RectTransform",
      "fields": {
        "m_anchoredPosition": [
          0,
          0
        ],
        "m_sizeDelta": [
          0,
          0
        ],
        "m_anchorMin": [
          0,
          0
        ],
        "m_anchorMax": [
          1,
          1
        ]
      }
    }
  ],
  "children": [
    {
      "name": "Ring",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              0
            ],
            "m_sizeDelta": [
              72,
              72
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 1,
              "G": 1,
              "B": 1,
              "A": 0.25
            },
            "RaycastTarget": false
          }
        }
      ]
    },
    {
      "name": "Mark",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              26
            ],
            "m_sizeDelta": [
              16,
              20
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.95,
              "G": 0.7,
              "B": 0.15,
              "A": 1.0
            },
            "RaycastTarget": false
          }
        }
      ]
    }
  ]
}
