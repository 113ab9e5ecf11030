{
  "name": "LaunchTransitionPanel",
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
    },
    {
      "type": "Veltrane.GameFramework.ImageEx",
      "fields": {
        "m_color": {
          "R": 0.06,
          "G": 0.07,
          "B": 0.1,
          "A": 1.0
        }
      }
    },
    {
      "type": "Veltrane.GameFramework.UIHierarchy",
      "fields": {
        "widgets": [
          {
            "name": "NetWaitPanel",
            "item": {
              "$node": "NetWaitPanel",
              "$behaviour": "Engine.Widgets.RectTransform"
            }
          }
        ]
      }
    }
  ],
  "children": [
    {
      "name": "NetWaitPanel",
      "active": false,
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              -250
            ],
            "m_sizeDelta": [
              360,
              70
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0,
              "G": 0,
              "B": 0,
              "A": 0.55
            },
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "TxtWait",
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
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "...",
                "m_fontSize": 36,
                "m_color": {
                  "R": 1,
                  "G": 1,
                  "B": 1,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        }
      ]
    }
  ]
}
